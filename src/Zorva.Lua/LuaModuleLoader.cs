namespace Zorva.Lua;

/// <summary>
/// A module searcher: receives the name given to <c>require</c>, may rewrite it (the rewritten name
/// becomes the chunk name), and returns the module's source bytes or null when it has none.
/// </summary>
public delegate byte[]? LuaModuleLoader(ref string name);
