namespace Zorva.Engine;

/// <summary>
/// An object in a scene: a name, a tag, a render layer, an active flag, a transform and components.
/// Objects are made by a <see cref="Scene"/>, by <see cref="World.CreateObject"/>, by
/// <see cref="CreateChild"/> or by instantiating a template.
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string DefaultTag = "Untagged";

    private readonly List<Component> components = new(2);
    private bool activeSelf = true;
    private bool activeInHierarchy;
    private bool destroying;

    internal SceneObject(string name, bool layout)
    {
        Name = name;
        Transform = layout ? new LayoutRect() : new Transform();
        Transform.Attach(this);
        components.Add(Transform);
    }

    public Transform Transform { get; }

    /// <summary>The transform as a layout rectangle, for objects made with one.</summary>
    public LayoutRect? LayoutRect => Transform as LayoutRect;

    /// <summary>The scene the object is in; null for the authored objects inside a template.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>The world of the object's scene.</summary>
    public World World => Scene?.World ?? throw new InvalidOperationException($"'{Name}' is not in a scene.");

    public string Tag { get; set; } = DefaultTag;

    /// <summary>Render layer number (see <see cref="RenderLayers"/>).</summary>
    public int Layer { get; set; } = RenderLayers.Default;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself, every parent active, and inside a loaded scene.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    public IReadOnlyList<Component> Components => components;

    internal bool IsDestroying => destroying;

    /// <summary>Renderers and cameras on this object and below it.</summary>
    internal int RenderParts { get; private set; }

    /// <summary>Set while the object waits in the end-of-frame destruction queue.</summary>
    internal bool DestroyQueued { get; set; }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>
    /// Activates or deactivates the object. Components below it get their activation or
    /// deactivation callbacks once each, in hierarchy order.
    /// </summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }
        activeSelf = value;
        RefreshActiveInHierarchy();
    }

    /// <summary>Makes a new object under this one (a layout object when <paramref name="layout"/> is true).</summary>
    public SceneObject CreateChild(string name, bool layout = false)
    {
        var child = new SceneObject(name, layout);
        child.Transform.SetParent(Transform, false);
        return child;
    }

    /// <summary>
    /// Adds a component. On an active object its creation and activation callbacks run at once;
    /// its first-frame callback runs at the start of the next frame.
    /// </summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    public Component AddComponent(Type type)
    {
        var component = ComponentFactory.Create(type);
        Attach(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T match)
            {
                return match;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (type.IsInstanceOfType(components[i]))
            {
                return components[i];
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Adds every component of type <typeparamref name="T"/> to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T match)
            {
                results.Add(match);
            }
        }
    }

    public T[] GetComponents<T>() where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return results.ToArray();
    }

    /// <summary>The first component of the type on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        var walk = new SubtreeWalk(Transform);
        while (walk.MoveNext())
        {
            var obj = walk.Current.SceneObject;
            if (!includeInactive && !obj.activeInHierarchy)
            {
                walk.SkipChildren();
                continue;
            }
            var own = obj.GetComponent<T>();
            if (own is not null)
            {
                return own;
            }
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        var walk = new SubtreeWalk(Transform);
        while (walk.MoveNext())
        {
            var obj = walk.Current.SceneObject;
            if (!includeInactive && !obj.activeInHierarchy)
            {
                walk.SkipChildren();
                continue;
            }
            obj.GetComponents(results);
        }
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(results, includeInactive);
        return results.ToArray();
    }

    /// <summary>The first component of the type on this object or above it.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var obj = t.SceneObject;
            if (!includeInactive && !obj.activeInHierarchy)
            {
                continue;
            }
            var found = obj.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public void GetComponentsInParent<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (includeInactive || t.SceneObject.activeInHierarchy)
            {
                t.SceneObject.GetComponents(results);
            }
        }
    }

    /// <summary>
    /// Calls the method of this name on every component of the object that has one (private
    /// methods included). An object without a receiver is not an error.
    /// </summary>
    public void SendMessage(string methodName) => Messages.Send(this, methodName, null, false);

    public void SendMessage(string methodName, object? argument) => Messages.Send(this, methodName, argument, true);

    /// <summary>Sends the message to this object and every active object below it.</summary>
    public void BroadcastMessage(string methodName) => Broadcast(methodName, null, false);

    public void BroadcastMessage(string methodName, object? argument) => Broadcast(methodName, argument, true);

    /// <summary>Sends the message to this object and each of its parents.</summary>
    public void SendMessageUpwards(string methodName) => Upwards(methodName, null, false);

    public void SendMessageUpwards(string methodName, object? argument) => Upwards(methodName, argument, true);

    private void Broadcast(string methodName, object? argument, bool hasArgument)
    {
        var walk = new SubtreeWalk(Transform);
        while (walk.MoveNext())
        {
            var obj = walk.Current.SceneObject;
            if (!obj.activeInHierarchy)
            {
                walk.SkipChildren();
                continue;
            }
            Messages.Send(obj, methodName, argument, hasArgument);
        }
    }

    private void Upwards(string methodName, object? argument, bool hasArgument)
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            Messages.Send(t.SceneObject, methodName, argument, hasArgument);
        }
    }

    internal void Attach(Component component)
    {
        if (IsDestroyed || destroying)
        {
            throw new InvalidOperationException($"Cannot add {component.GetType().Name} to '{Name}': the object is destroyed.");
        }
        if (component is Transform)
        {
            throw new InvalidOperationException($"'{Name}' already has its transform; layout objects are made with a layout rectangle from the start.");
        }
        component.Attach(this);
        components.Add(component);
        if (Engine.RenderParts.Is(component))
        {
            AddRenderParts(1);
        }
        component.HierarchyActiveChanged();
    }

    internal void RemoveComponent(Component component)
    {
        if (components.Remove(component) && Engine.RenderParts.Is(component))
        {
            AddRenderParts(-1);
        }
    }

    /// <summary>Counts render parts joining or leaving this object's subtree, up to its scene.</summary>
    internal void AddRenderParts(int delta)
    {
        var t = Transform;
        while (true)
        {
            t.SceneObject.RenderParts += delta;
            if (t.Parent is null)
            {
                break;
            }
            t = t.Parent;
        }
        // A root with a scene is one of that scene's roots; detached trees have none.
        var scene = t.SceneObject.Scene;
        if (scene is not null)
        {
            scene.RenderParts += delta;
        }
    }

    /// <summary>Moves this subtree to another scene (or out of every scene).</summary>
    internal void SetSceneRecursive(Scene? scene)
    {
        var walk = new SubtreeWalk(Transform);
        while (walk.MoveNext())
        {
            walk.Current.SceneObject.Scene = scene;
        }
    }

    /// <summary>
    /// Brings the cached active-in-hierarchy flag of this subtree up to date and tells each
    /// component that changed. Safe to re-enter from a callback: every step is idempotent.
    /// </summary>
    internal void RefreshActiveInHierarchy()
    {
        if (!RefreshOwnActive() || Transform.ChildCount == 0)
        {
            return;
        }
        var walk = new SubtreeWalk(Transform);
        walk.MoveNext();
        while (walk.MoveNext())
        {
            if (!walk.Current.SceneObject.RefreshOwnActive())
            {
                walk.SkipChildren();
            }
        }
    }

    /// <summary>Updates this object's flag; true when it changed and its children must follow.</summary>
    private bool RefreshOwnActive()
    {
        var parent = Transform.Parent;
        var active = activeSelf && !destroying && !IsDestroyed
            && (parent is null ? Scene?.IsLoaded == true : parent.SceneObject.activeInHierarchy);
        if (active == activeInHierarchy)
        {
            return false;
        }
        activeInHierarchy = active;
        for (var i = 0; i < components.Count; i++)
        {
            if (activeInHierarchy != active)
            {
                // A callback flipped this object again; that inner call has told the rest.
                return false;
            }
            components[i].HierarchyActiveChanged();
        }
        return true;
    }

    /// <summary>
    /// Destroys the subtree now: deactivation callbacks in hierarchy order, then destruction
    /// callbacks in hierarchy order, then every object and component is marked destroyed.
    /// </summary>
    internal void DestroyNow()
    {
        if (IsDestroyed || destroying)
        {
            return;
        }
        MarkDestroying();
        RefreshActiveInHierarchy();
        RunDestroyCallbacks();
        Transform.DetachFromParent();
        FinishDestroy();
    }

    private void MarkDestroying()
    {
        var walk = new SubtreeWalk(Transform);
        while (walk.MoveNext())
        {
            walk.Current.SceneObject.destroying = true;
        }
    }

    private void RunDestroyCallbacks()
    {
        var walk = new SubtreeWalk(Transform);
        while (walk.MoveNext())
        {
            var components = walk.Current.SceneObject.components;
            for (var i = 0; i < components.Count; i++)
            {
                components[i].BeginDestroy();
            }
        }
    }

    /// <summary>Marks the subtree destroyed, children before their parent, on a stack of its own.</summary>
    private void FinishDestroy()
    {
        var frames = new List<(SceneObject Obj, int Next)> { (this, 0) };
        while (frames.Count > 0)
        {
            var (obj, next) = frames[^1];
            if (next < obj.Transform.ChildCount)
            {
                frames[^1] = (obj, next + 1);
                frames.Add((obj.Transform.GetChild(next).SceneObject, 0));
                continue;
            }
            frames.RemoveAt(frames.Count - 1);
            foreach (var component in obj.components)
            {
                component.FinishDestroy();
            }
            obj.Scene = null;
            obj.MarkDestroyed();
        }
    }
}
