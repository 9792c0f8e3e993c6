namespace Zorva.Engine;

/// <summary>
/// A part attached to one scene object. Components are created by <see cref="SceneObject.AddComponent{T}"/>
/// (or by templates) and live as long as their object, unless destroyed on their own.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? owner;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public Transform Transform => SceneObject.Transform;

    /// <summary>The world the object lives in; only objects inside a scene have one.</summary>
    public World World => SceneObject.World;

    /// <summary>A component shares its object's name.</summary>
    public override string Name
    {
        get => owner?.Name ?? string.Empty;
        set
        {
            if (owner is not null)
            {
                owner.Name = value;
            }
        }
    }

    public string Tag => SceneObject.Tag;

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInParent<T>(includeInactive);

    public void SendMessage(string methodName) => SceneObject.SendMessage(methodName);

    public void SendMessage(string methodName, object? argument) => SceneObject.SendMessage(methodName, argument);

    /// <summary>Set while the component waits in the end-of-frame destruction queue.</summary>
    internal bool DestroyQueued { get; set; }

    internal void Attach(SceneObject sceneObject) => owner = sceneObject;

    /// <summary>The object became active or inactive in the hierarchy.</summary>
    internal virtual void HierarchyActiveChanged()
    {
    }

    /// <summary>Runs the component's own end-of-life callbacks before it is marked destroyed.</summary>
    internal virtual void BeginDestroy()
    {
    }

    internal void FinishDestroy() => MarkDestroyed();
}
