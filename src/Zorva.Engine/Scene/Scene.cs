namespace Zorva.Engine;

/// <summary>A named set of root objects. Objects are active only while their scene is loaded.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = [];

    internal Scene(World world, string name)
    {
        World = world;
        Name = name;
    }

    public World World { get; }

    public string Name { get; }

    public bool IsLoaded { get; private set; }

    public int RootCount => roots.Count;

    /// <summary>Renderers and cameras in the scene.</summary>
    internal int RenderParts { get; set; }

    /// <summary>The root objects in their order.</summary>
    public IReadOnlyList<SceneObject> RootObjects => roots;

    public void GetRootObjects(List<SceneObject> results) => results.AddRange(roots);

    /// <summary>Makes an object at the root of this scene, or under <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null) => Create(name, parent, false);

    /// <summary>Makes an object whose transform is a <see cref="LayoutRect"/>.</summary>
    public SceneObject CreateLayoutObject(string name, Transform? parent = null) => Create(name, parent, true);

    /// <summary>
    /// The first active object with this name, or at this path of names from a root
    /// ("Panel/Buttons/btnOk").
    /// </summary>
    public SceneObject? Find(string nameOrPath)
    {
        var path = nameOrPath.AsSpan().TrimStart('/');
        var slash = path.IndexOf('/');
        if (slash >= 0)
        {
            var rootName = path[..slash];
            var rest = nameOrPath[(nameOrPath.Length - path.Length + slash + 1)..];
            foreach (var root in roots)
            {
                if (root.ActiveInHierarchy && rootName.SequenceEqual(root.Name))
                {
                    var found = root.Transform.Find(rest);
                    if (found is not null && found.SceneObject.ActiveInHierarchy)
                    {
                        return found.SceneObject;
                    }
                }
            }
            return null;
        }
        foreach (var root in roots)
        {
            var found = FindActiveByName(root, path);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public override string ToString() => Name;

    internal bool Contains(SceneObject obj) => roots.Contains(obj);

    internal int IndexOfRoot(SceneObject obj) => roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index) => Transform.MoveInList(roots, obj, index);

    internal void AddRoot(SceneObject obj)
    {
        roots.Add(obj);
        RenderParts += obj.RenderParts;
    }

    internal void RemoveRoot(SceneObject obj)
    {
        if (roots.Remove(obj))
        {
            RenderParts -= obj.RenderParts;
        }
    }

    /// <summary>Places a detached object (a fresh copy) at the root of this scene and activates it.</summary>
    internal void Attach(SceneObject obj)
    {
        AddRoot(obj);
        obj.SetSceneRecursive(this);
        obj.RefreshActiveInHierarchy();
    }

    internal void MarkLoaded()
    {
        IsLoaded = true;
        for (var i = 0; i < roots.Count; i++)
        {
            roots[i].RefreshActiveInHierarchy();
        }
    }

    /// <summary>Destroys every root object now and marks the scene unloaded.</summary>
    internal void Unload()
    {
        while (roots.Count > 0)
        {
            var root = roots[0];
            root.DestroyNow();
            if (roots.Count > 0 && roots[0] == root)
            {
                // Already being destroyed further up the stack; it must not hold the unload.
                roots.RemoveAt(0);
            }
        }
        RenderParts = 0;
        IsLoaded = false;
    }

    private SceneObject Create(string name, Transform? parent, bool layout)
    {
        if (parent is not null && parent.SceneObject.Scene != this)
        {
            throw new ArgumentException($"'{parent.Name}' is not in scene '{Name}'.", nameof(parent));
        }
        var obj = new SceneObject(name, layout);
        if (parent is null)
        {
            Attach(obj);
        }
        else
        {
            obj.Transform.SetParent(parent, false);
        }
        return obj;
    }

    private static SceneObject? FindActiveByName(SceneObject root, ReadOnlySpan<char> name)
    {
        var walk = new SubtreeWalk(root.Transform);
        while (walk.MoveNext())
        {
            var obj = walk.Current.SceneObject;
            if (!obj.ActiveInHierarchy)
            {
                walk.SkipChildren();
            }
            else if (name.SequenceEqual(obj.Name))
            {
                return obj;
            }
        }
        return null;
    }
}
