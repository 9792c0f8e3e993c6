using Zorva.Engine;
using Zorva.Lua;

namespace Zorva;

/// <summary>A host component for scripts' own frame-stepped routines; no fields, no behaviour.</summary>
public sealed class LuaCSCoroutine : Behaviour, IScriptLifetime
{
}
