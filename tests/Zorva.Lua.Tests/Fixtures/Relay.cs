namespace Zorva.Lua.Tests.Fixtures;

/// <summary>Calls back into Lua from a method that Lua called: the nesting the boundary must survive.</summary>
public sealed class Relay
{
    /// <summary>Calls <paramref name="f"/>; a Lua error inside becomes a .NET exception here.</summary>
    public string Through(LuaFunction f)
    {
        using (f)
        {
            var r = f.Call();
            r.ThrowIfFailed();
            return "ok";
        }
    }

    /// <summary>Calls <paramref name="f"/> and reports its outcome as text instead of throwing.</summary>
    public string Catch(LuaFunction f)
    {
        using (f)
        {
            var r = f.Call();
            return r.Success ? "ok" : "caught: " + r.Message;
        }
    }

    public int Depth(Func<int, int> next, int n) => n <= 0 ? 0 : 1 + next(n - 1);

    public void Throw(string message) => throw new FormatException(message);

    public void ThrowNull() => throw new NullReferenceException();
}
