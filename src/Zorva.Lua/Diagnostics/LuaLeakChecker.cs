using System.Text;

namespace Zorva.Lua.Diagnostics;

/// <summary>
/// Counts what an environment keeps alive that may be a leak: handles whose holder reports itself
/// destroyed, handles the .NET GC collected that the tick has not released yet, userdata of
/// destroyed objects, and, against a snapshot, every handle and object made since and still alive.
/// </summary>
public sealed class LuaLeakChecker
{
    private readonly LuaEnvironment env;

    internal LuaLeakChecker(LuaEnvironment env) => this.env = env;

    /// <summary>Handles (function and table references) alive now.</summary>
    public int LiveHandleCount => env.IsDisposed ? 0 : env.Handles.LiveCount;

    /// <summary>.NET objects Lua holds userdata for now.</summary>
    public int LiveObjectCount => env.IsDisposed ? 0 : env.Objects.Count;

    public long TotalMemory => env.MemoryInUse;

    public LuaLeakSnapshot Start()
    {
        var handles = env.IsDisposed ? [] : env.Handles.Live().Select(h => h.Reference).ToHashSet();
        var objects = env.IsDisposed ? new HashSet<object>(ReferenceEqualityComparer.Instance) : env.Objects.Live().ToHashSet(ReferenceEqualityComparer.Instance);
        return new LuaLeakSnapshot(handles, objects, env.MemoryInUse);
    }

    public int PotentialLeakCount(LuaLeakSnapshot? since = null) => Suspects(since).Count;

    /// <summary>The suspects grouped by what they are, largest groups first, at most
    /// <paramref name="limit"/> lines after the summary line.</summary>
    public string Report(LuaLeakSnapshot? since, int limit)
    {
        var suspects = Suspects(since);
        var sb = new StringBuilder();
        sb.Append("potential leaks: ").Append(suspects.Count)
          .Append(", live handles: ").Append(LiveHandleCount)
          .Append(", live objects: ").Append(LiveObjectCount)
          .Append(", memory: ").Append(TotalMemory);
        foreach (var g in suspects.GroupBy(s => s).OrderByDescending(g => g.Count()).ThenBy(g => g.Key, StringComparer.Ordinal).Take(Math.Max(0, limit)))
        {
            sb.Append('\n').Append(g.Count()).Append("  ").Append(g.Key);
        }

        return sb.ToString();
    }

    private List<string> Suspects(LuaLeakSnapshot? since)
    {
        var list = new List<string>();
        if (env.IsDisposed)
        {
            return list;
        }

        for (var i = 0; i < env.Handles.QueuedCount; i++)
        {
            list.Add("handle collected by .NET, not yet released by the tick");
        }

        foreach (var (reference, handle) in env.Handles.Live())
        {
            var destroyedOwner = handle?.Owner is { } held && env.IsDestroyedObject(held);
            if (destroyedOwner || (since is not null && !since.Handles.Contains(reference)))
            {
                var holder = handle?.Owner is { } owner ? " held by " + owner.GetType().Name + (destroyedOwner ? " (destroyed)" : string.Empty) : string.Empty;
                list.Add((handle is LuaTable ? "table" : env.Describe(reference)) + holder);
            }
        }

        foreach (var o in env.Objects.Live())
        {
            var destroyed = env.IsDestroyedObject(o);
            if (destroyed || (since is not null && !since.Objects.Contains(o)))
            {
                list.Add("userdata " + o.GetType().FullName + (destroyed ? " (destroyed)" : string.Empty));
            }
        }

        return list;
    }
}
