namespace Zorva.Lua.Tests.Fixtures;

/// <summary>
/// The base of a host's own object model that knows nothing of the binding (as the engine's
/// objects do not): destroyed objects are told apart only through the environment's check.
/// </summary>
public abstract class HostObject
{
    public bool IsDestroyed { get; private set; }

    public static bool IsGone(object o) => o is HostObject { IsDestroyed: true };

    public void Destroy() => IsDestroyed = true;
}
