namespace Zorva.Lua.Tests;

/// <summary>Helpers shared by the tests: run Lua and fail with its message.</summary>
internal static class LuaTestEnv
{
    public static void Run(this LuaEnvironment env, string code)
    {
        var r = env.DoString(code);
        Assert.True(r.Success, r.ToString());
    }

    public static T Eval<T>(this LuaEnvironment env, string expression)
    {
        var r = env.DoString("return " + expression, out T value);
        Assert.True(r.Success, r.ToString());
        return value;
    }
}
