namespace Zorva.Engine.Tests;

/// <summary>A log console that keeps every line; tests that install it run in the logger console collection.</summary>
internal sealed class RecordingConsole : ILogConsole
{
    private readonly List<string> lines = [];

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

    /// <summary>Lines that name <paramref name="text"/>.</summary>
    public string[] Naming(string text) => Lines.Where(l => l.Contains(text, StringComparison.Ordinal)).ToArray();

    public void Write(LogSeverity severity, string line)
    {
        lock (lines)
        {
            lines.Add(line);
        }
    }
}
