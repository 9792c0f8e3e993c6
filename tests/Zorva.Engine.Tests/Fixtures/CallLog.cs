namespace Zorva.Engine.Tests;

/// <summary>Records callbacks as "object.Callback" lines, in the order they happen.</summary>
public sealed class CallLog
{
    /// <summary>The log new <see cref="LoggingBehaviour"/>s write to; set per test (each test runs on one thread).</summary>
    [ThreadStatic]
    public static CallLog? Current;

    public List<string> Lines { get; } = [];

    /// <summary>Makes this the log of behaviours created from now on, on this thread.</summary>
    public static CallLog Begin() => Current = new CallLog();

    public void Add(string line) => Lines.Add(line);

    public void Clear() => Lines.Clear();
}
