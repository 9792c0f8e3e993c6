namespace Zorva.Lua;

/// <summary>
/// The outcome of a guarded call into Lua: success, or the Lua error message with the traceback
/// taken where the error was raised. Allocates nothing when the call succeeds.
/// </summary>
public readonly struct LuaResult
{
    private LuaResult(string? message, string? traceback)
    {
        Message = message;
        Traceback = traceback;
    }

    public static LuaResult Ok => default;

    public bool Success => Message is null;

    /// <summary>The error message; null on success.</summary>
    public string? Message { get; }

    /// <summary>The Lua stack traceback of the error; null on success or when none was taken.</summary>
    public string? Traceback { get; }

    public static LuaResult Failure(string message, string? traceback = null) => new(message, traceback ?? string.Empty);

    /// <summary>Throws a <see cref="LuaScriptException"/> when the call failed.</summary>
    public void ThrowIfFailed()
    {
        if (Message is not null)
        {
            throw new LuaScriptException(Message, Traceback);
        }
    }

    public override string ToString() => Message is null ? "ok" : Message + "\n" + Traceback;
}
