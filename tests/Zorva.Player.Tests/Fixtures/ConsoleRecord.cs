/*
 * Stores each line under a lock and forwards it after releasing the lock. Lines hands out a copy,
 * so a reader can enumerate it while other threads keep writing.
 */
namespace Zorva.Player.Tests.Fixtures;

/// <summary>Keeps the console's lines and passes them on.</summary>
public sealed class ConsoleRecord(ILogConsole next) : ILogConsole
{
    private readonly List<string> lines = [];

    public ILogConsole Next => next;

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines)
            {
                return lines.ToArray();
            }
        }
    }

    public void Write(LogSeverity severity, string line)
    {
        lock (lines)
        {
            lines.Add(line);
        }
        next.Write(severity, line);
    }
}
