namespace Zorva.Engine;

/// <summary>
/// Copies an object tree: objects, transforms, components and their authored members, with
/// references inside the tree pointed at the copies (see <see cref="CopyContext"/>). The copy
/// is detached: the caller places it, which runs the callbacks.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>Objects in the tree, counted before anything is copied.</summary>
    public static int CountObjects(SceneObject original)
    {
        var (objects, _) = Measure(original);
        return objects;
    }

    public static SceneObject Clone(SceneObject original)
    {
        var (objects, components) = Measure(original);
        var context = new CopyContext(objects + components);
        var pairs = new List<(Component Source, Component Copy)>(components);
        var copy = CopyTree(original, context, pairs);
        foreach (var (source, target) in pairs)
        {
            AuthoredMembers.Of(source.GetType()).Copy(source, target, context);
        }
        return copy;
    }

    /// <summary>Copies the objects parents first, on a stack of its own (a deep tree costs no call stack).</summary>
    private static SceneObject CopyTree(SceneObject original, CopyContext context, List<(Component, Component)> pairs)
    {
        var copies = new List<Transform>();
        var walk = new SubtreeWalk(original.Transform);
        while (walk.MoveNext())
        {
            var source = walk.Current.SceneObject;
            // The walk's depth is the copy's: the copies of the path down to here are the last ones kept.
            var depth = walk.Depth;
            copies.RemoveRange(depth, copies.Count - depth);
            var copy = CopyObject(source, depth == 0 ? null : copies[depth - 1], context, pairs);
            copies.Add(copy.Transform);
        }
        return copies[0].SceneObject;
    }

    private static SceneObject CopyObject(SceneObject source, Transform? parent, CopyContext context, List<(Component, Component)> pairs)
    {
        var copy = new SceneObject(source.Name, source.Transform is LayoutRect)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        copy.SetActive(source.ActiveSelf);
        copy.Transform.CopyPlacementFrom(source.Transform);
        parent?.AddChildDetached(copy.Transform);
        context.Add(source, copy);

        var components = source.Components;
        for (var i = 1; i < components.Count; i++)
        {
            var component = ComponentFactory.Create(components[i].GetType());
            copy.Attach(component);
            context.Add(components[i], component);
            pairs.Add((components[i], component));
        }
        return copy;
    }

    /// <summary>Objects and components (transforms aside) in the tree, to size the maps once.</summary>
    private static (int Objects, int Components) Measure(SceneObject obj)
    {
        var objects = 0;
        var components = 0;
        var walk = new SubtreeWalk(obj.Transform);
        while (walk.MoveNext())
        {
            objects++;
            components += walk.Current.SceneObject.Components.Count - 1;
        }
        return (objects, components);
    }
}
