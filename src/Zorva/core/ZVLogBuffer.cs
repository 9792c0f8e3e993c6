namespace Zorva;

/// <summary>
/// Log lines waiting for the file: any thread adds, the main thread appends them all at once.
/// The lock is re-entrant for the flushing thread on purpose: a failed append logs its error,
/// and that line comes back into <see cref="Add"/> on the same thread while the lock is held.
/// </summary>
internal sealed class ZVLogBuffer
{
    private readonly List<string> logs = [];
    private readonly object logLock = new();

    public int Count
    {
        get
        {
            lock (logLock)
            {
                return logs.Count;
            }
        }
    }

    public void Add(string line)
    {
        lock (logLock)
        {
            logs.Add(line);
        }
    }

    /// <summary>
    /// Appends every buffered line to the file in order through one writer, then empties the
    /// buffer whether the append worked or not (a failure is logged by the append and the
    /// lines of that flush are dropped). False when the append failed.
    /// </summary>
    public bool Flush(string logFile)
    {
        lock (logLock)
        {
            if (logs.Count == 0)
            {
                return true;
            }
            try
            {
                return FileUtil.SafeAppendAllLines2(logFile, logs);
            }
            finally
            {
                logs.Clear();
            }
        }
    }
}
