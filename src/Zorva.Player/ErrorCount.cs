namespace Zorva.Player;

/// <summary>
/// Counts the error lines that reach the console on their way to it, so a run can be failed when
/// any error was logged (--fail-on-error).
/// </summary>
public sealed class ErrorCount : ILogConsole
{
    private readonly ILogConsole inner;
    private int errors;

    private ErrorCount(ILogConsole inner) => this.inner = inner;

    public int Errors => Volatile.Read(ref errors);

    /// <summary>Puts a counter in front of the logger's console.</summary>
    public static ErrorCount Install()
    {
        var count = new ErrorCount(Logger.Console);
        Logger.Console = count;
        return count;
    }

    public void Write(LogSeverity severity, string line)
    {
        if (severity == LogSeverity.Error)
        {
            Interlocked.Increment(ref errors);
        }
        inner.Write(severity, line);
    }
}
