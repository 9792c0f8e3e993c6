namespace Zorva.Engine;

/// <summary>
/// Copies an object tree: objects, transforms, components and their authored members, with
/// references inside the tree pointed at the copies (see <see cref="CopyContext"/>). The copy
/// is detached: the caller places it, which runs the callbacks.
/// </summary>
internal static class ObjectCloner
{
    public static SceneObject Clone(SceneObject original)
    {
        var (objects, components) = Measure(original);
        var context = new CopyContext(objects + components);
        var pairs = new List<(Component Source, Component Copy)>(components);
        var copy = CopyTree(original, null, context, pairs);
        foreach (var (source, target) in pairs)
        {
            AuthoredMembers.Of(source.GetType()).Copy(source, target, context);
        }
        return copy;
    }

    private static SceneObject CopyTree(SceneObject source, Transform? parent, CopyContext context, List<(Component, Component)> pairs)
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
        for (var i = 0; i < source.Transform.ChildCount; i++)
        {
            CopyTree(source.Transform.GetChild(i).SceneObject, copy.Transform, context, pairs);
        }
        return copy;
    }

    /// <summary>Objects and components (transforms aside) in the tree, to size the maps once.</summary>
    private static (int Objects, int Components) Measure(SceneObject obj)
    {
        var objects = 1;
        var components = obj.Components.Count - 1;
        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            var (o, c) = Measure(obj.Transform.GetChild(i).SceneObject);
            objects += o;
            components += c;
        }
        return (objects, components);
    }
}
