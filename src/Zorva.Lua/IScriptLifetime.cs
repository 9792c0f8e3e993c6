namespace Zorva.Lua;

/// <summary>
/// Implemented by objects whose life can end while scripts still hold them (engine objects that
/// get destroyed). Scripts then see the object as destroyed: member access raises a catchable
/// script error instead of touching a dead object, and <c>IsDestroyed(obj)</c> answers true.
/// Objects that cannot implement it are covered by <see cref="LuaEnvironment.DestroyedCheck"/>.
/// </summary>
public interface IScriptLifetime
{
    bool IsDestroyed { get; }
}
