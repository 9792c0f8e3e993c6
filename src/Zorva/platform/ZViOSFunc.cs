namespace Zorva;

/// <summary>The iPhone side of the native calls: not built here, every call gives the empty result.</summary>
public static class ZViOSFunc
{
    public static bool CallFunc(string funcName, string jsonOrStr) => false;

    public static string? CallFuncString(string funcName, string jsonOrStr) => null;

    public static bool CallFuncBool(string funcName, string jsonOrStr) => false;

    public static int CallFuncInt(string funcName, string jsonOrStr) => -1;
}
