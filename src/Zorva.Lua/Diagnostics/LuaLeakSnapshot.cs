namespace Zorva.Lua.Diagnostics;

/// <summary>What was alive when a leak check started: later checks count only what came after.</summary>
public sealed class LuaLeakSnapshot
{
    internal LuaLeakSnapshot(HashSet<int> handles, HashSet<object> objects, long memory)
    {
        Handles = handles;
        Objects = objects;
        Memory = memory;
    }

    internal HashSet<int> Handles { get; }

    internal HashSet<object> Objects { get; }

    /// <summary>Bytes the Lua state used at the start.</summary>
    public long Memory { get; }
}
