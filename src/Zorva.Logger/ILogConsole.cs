namespace Zorva;

/// <summary>The platform console the logger writes to at levels 1 and 2.</summary>
public interface ILogConsole
{
    void Write(LogSeverity severity, string line);
}
