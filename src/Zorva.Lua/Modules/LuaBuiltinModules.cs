namespace Zorva.Lua.Modules;

/// <summary>Registers the built-in native modules, "rapidjson" and then "pbc".</summary>
public static class LuaBuiltinModules
{
    public static void Register(LuaEnvironment env)
    {
        RapidJsonModule.Register(env);
        PbcModule.Register(env);
    }
}
