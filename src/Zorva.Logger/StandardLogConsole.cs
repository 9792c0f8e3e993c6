namespace Zorva;

/// <summary>Information to standard output, warnings and errors to standard error.</summary>
public sealed class StandardLogConsole : ILogConsole
{
    private readonly object gate = new();

    public void Write(LogSeverity severity, string line)
    {
        lock (gate)
        {
            if (severity == LogSeverity.Info)
            {
                System.Console.Out.WriteLine(line);
            }
            else
            {
                System.Console.Error.WriteLine(line);
            }
        }
    }
}
