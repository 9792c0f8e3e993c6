namespace Zorva.Lua;

/// <summary>Keeps a public member out of the script view of its type.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event | AttributeTargets.Constructor)]
public sealed class LuaHiddenAttribute : Attribute
{
}
