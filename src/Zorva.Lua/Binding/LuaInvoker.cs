namespace Zorva.Lua.Binding;

/// <summary>A compiled call of one member: reads its arguments from the Lua stack starting at
/// <paramref name="argBase"/> (<paramref name="argc"/> of them), calls, pushes the results and
/// returns their count.</summary>
internal delegate int LuaInvoker(LuaEnvironment env, IntPtr l, int argBase, int argc);
