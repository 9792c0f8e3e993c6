namespace Zorva.Lua;

/// <summary>
/// A .NET function that works on the Lua stack directly: it reads its arguments from
/// <paramref name="state"/>, pushes its results and returns how many it pushed. An exception it
/// throws becomes a Lua error with the exception's message, raised on the Lua side.
/// </summary>
public delegate int LuaNativeFunction(LuaState state);
