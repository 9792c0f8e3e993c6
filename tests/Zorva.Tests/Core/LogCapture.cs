using System.Collections.Concurrent;

namespace Zorva.Tests;

/// <summary>
/// Records what the logger writes to the console and hands to its callbacks while a test runs;
/// restores the logger's defaults when disposed.
/// </summary>
public sealed class LogCapture : IDisposable, ILogConsole
{
    private readonly ConcurrentQueue<(LogSeverity Severity, string Line)> console = new();
    private readonly ConcurrentQueue<string> lines = new();

    public LogCapture(int level = 2, bool hookCallbacks = true)
    {
        Logger.Console = this;
        if (hookCallbacks)
        {
            Logger.SetLogCallback(lines.Enqueue, o => lines.Enqueue(o.ToString() ?? string.Empty));
        }
        Logger.SetLogLevel(level);
    }

    /// <summary>Everything that reached the console, in order.</summary>
    public IReadOnlyList<(LogSeverity Severity, string Line)> Console => [.. console];

    /// <summary>Lines handed to the text and object callbacks, in order.</summary>
    public IReadOnlyList<string> Lines => [.. lines];

    /// <summary>Console lines at error level, with the time prefix cut off.</summary>
    public IReadOnlyList<string> Errors =>
        [.. console.Where(c => c.Severity == LogSeverity.Error).Select(c => StripTime(c.Line))];

    public static string StripTime(string line)
    {
        var at = line.IndexOf(" -- ", StringComparison.Ordinal);
        return at < 0 ? line : line[(at + 4)..];
    }

    public void Clear()
    {
        console.Clear();
        lines.Clear();
    }

    void ILogConsole.Write(LogSeverity severity, string line) => console.Enqueue((severity, line));

    public void Dispose()
    {
        Logger.SetLogCallback(null, null);
        Logger.SetLogLevel(1);
        Logger.Console = new StandardLogConsole();
    }
}
