namespace Zorva;

/// <summary>The platform console with the crash reporter listening in: every line goes on to the console as before.</summary>
internal sealed class ZVCrashLogConsole(ILogConsole inner, ZVCrashReporter reporter) : ILogConsole
{
    public ILogConsole Inner => inner;

    public ZVCrashReporter Reporter => reporter;

    public void Write(LogSeverity severity, string line)
    {
        inner.Write(severity, line);
        reporter.OnLogLine(severity, line);
    }
}
