namespace Zorva.Lua;

/// <summary>
/// Running counts of one environment's crossings, for profiling: plain fields bumped on the
/// environment's own thread, so counting costs one increment per call. Readers take differences.
/// </summary>
public sealed class LuaInteropCounters
{
    /// <summary>Protected calls from .NET into Lua (functions and chunks).</summary>
    public long CallsIntoLua;

    /// <summary>Calls from Lua into .NET (members, functions, module searchers and openers).</summary>
    public long CallsFromLua;
}
