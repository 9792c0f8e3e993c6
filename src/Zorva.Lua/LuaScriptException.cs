namespace Zorva.Lua;

/// <summary>A Lua error seen from .NET: the Lua message and the Lua traceback.</summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException()
        : this("Lua error", (string?)null)
    {
    }

    public LuaScriptException(string message)
        : this(message, (string?)null)
    {
    }

    public LuaScriptException(string message, Exception innerException)
        : base(message, innerException)
    {
        LuaTraceback = string.Empty;
    }

    public LuaScriptException(string message, string? luaTraceback)
        : base(message)
    {
        LuaTraceback = luaTraceback ?? string.Empty;
    }

    public string LuaTraceback { get; }
}
