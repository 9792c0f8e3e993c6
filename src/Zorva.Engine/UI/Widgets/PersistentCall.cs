namespace Zorva.Engine.UI;

/// <summary>
/// A listener written into a template: a method called by name on a target (every component of
/// a scene object, or one component), with a fixed argument or, when there is none, the event's
/// own value. It is part of the event as authored and survives <c>RemoveAllListeners</c>.
/// </summary>
public sealed record PersistentCall(EngineObject? Target, string Method, object? Argument = null)
{
    internal void Invoke(object? eventValue, bool hasEventValue)
    {
        var (argument, hasArgument) = Argument is not null ? (Argument, true) : (eventValue, hasEventValue);
        switch (Target)
        {
            case SceneObject { IsDestroyed: false } obj:
                Messages.Send(obj, Method, argument, hasArgument);
                break;
            case Component { IsDestroyed: false } component:
                Messages.SendTo(component, Method, argument, hasArgument);
                break;
        }
    }

    internal PersistentCall CopyFor(CopyContext context) =>
        this with { Target = context.Remap(Target) as EngineObject };
}
