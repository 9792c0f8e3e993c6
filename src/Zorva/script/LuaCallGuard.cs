using Zorva.Lua;

namespace Zorva;

/// <summary>
/// Where a failed call into Lua is reported: one error line made of the channel's prefix, the Lua
/// message, a line break and the stack trace. Counts the failures so a runner can tell a clean run.
/// </summary>
internal static class LuaCallGuard
{
    private static int failures;

    /// <summary>Failed calls into Lua since the process started.</summary>
    public static int Failures => Volatile.Read(ref failures);

    public static void Report(string prefix, in LuaResult result, string separator = "\n")
    {
        Interlocked.Increment(ref failures);
        Logger.LogError(string.Concat(prefix, result.Message, separator, result.Traceback));
    }

    /// <summary>A Lua error that reached .NET is reported with its Lua traceback, anything else with its stack trace.</summary>
    public static void Report(string prefix, Exception exception, string separator = "\n")
    {
        Interlocked.Increment(ref failures);
        var trace = exception is LuaScriptException { LuaTraceback.Length: > 0 } lua ? lua.LuaTraceback : exception.StackTrace;
        Logger.LogError(string.Concat(prefix, exception.Message, separator, trace));
    }

    /// <summary>
    /// The function stored under <paramref name="name"/>, or null when absent or not a function;
    /// held for <paramref name="owner"/>, so a handle that outlives its holder shows as a leak.
    /// </summary>
    public static LuaFunction? ReadFunction(LuaTable? table, string name, IScriptLifetime owner)
    {
        if (table is null || !table.IsAlive)
        {
            return null;
        }
        if (!table.TryGet<LuaFunction>(name, out var f).Success || f is null)
        {
            return null;
        }
        f.Owner = owner;
        return f;
    }

    public static void Release<T>(ref T? handle)
        where T : LuaHandle
    {
        handle?.Dispose();
        handle = null;
    }
}
