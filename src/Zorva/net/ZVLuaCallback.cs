using Zorva.Lua;

namespace Zorva;

/// <summary>
/// A Lua function that the network facade holds for a framework callback. Every call is guarded:
/// a Lua error is logged with the channel's prefix and never reaches the caller. A function whose
/// environment has been disposed (the Lua side was rebuilt) is skipped without a word, because the
/// connection outlives the scripts that opened it.
/// </summary>
internal sealed class ZVLuaCallback
{
    private readonly string prefix;
    private LuaFunction? function;

    public ZVLuaCallback(LuaFunction? function, string prefix)
    {
        this.function = function;
        this.prefix = prefix;
    }

    /// <summary>Called after a call that ends the callback's use (a one-shot request's answer).</summary>
    public Action<ZVLuaCallback>? Finished { get; set; }

    public bool IsHeld => function is not null;

    public void Call(int code)
    {
        if (function is { IsAlive: true } f)
        {
            Check(f.Call(code));
        }
    }

    public void Call(int code, byte[] body)
    {
        if (function is { IsAlive: true } f)
        {
            Check(f.Call(code, body));
        }
    }

    /// <summary>A one-shot answer: the function is called once, then released.</summary>
    public void Answer(int status, string text)
    {
        try
        {
            if (function is { IsAlive: true } f)
            {
                Check(f.Call(status, text));
            }
        }
        finally
        {
            End();
        }
    }

    /// <summary>A download report; the first one with a status other than 0 is the last and releases the function.</summary>
    public void Report(int status, long received, long total)
    {
        try
        {
            if (function is { IsAlive: true } f)
            {
                Check(f.Call(status, received, total));
            }
        }
        finally
        {
            if (status != 0)
            {
                End();
            }
        }
    }

    public void Release()
    {
        function?.Dispose();
        function = null;
    }

    private void End()
    {
        Release();
        Finished?.Invoke(this);
        Finished = null;
    }

    private void Check(in LuaResult result)
    {
        if (!result.Success)
        {
            LuaCallGuard.Report(prefix, result);
        }
    }
}
