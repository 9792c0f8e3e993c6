namespace Zorva.Benchmarks;

/// <summary>A log console that drops every line, so writing the console stays out of the measured work.</summary>
internal sealed class DroppingConsole : ILogConsole
{
    public void Write(LogSeverity severity, string line)
    {
    }
}
