using System.Collections;
using Zorva.Engine.Render;

namespace Zorva.Engine.Assets;

/// <summary>
/// Reports the assets that the components of a world's loaded scenes hold in their authored
/// fields (single values, arrays and lists) and the materials of their renderers (which stand
/// for the material assets they were read from), so unloading unreferenced assets spares them.
/// </summary>
public sealed class WorldAssetReferences(World world) : IAssetReferenceSource
{
    public void CollectAssetReferences(ICollection<EngineObject> into)
    {
        var stack = new Stack<Transform>();
        foreach (var scene in world.Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                stack.Push(root.Transform);
            }
        }
        while (stack.Count > 0)
        {
            var transform = stack.Pop();
            foreach (var component in transform.SceneObject.Components)
            {
                Collect(component, into);
            }
            foreach (var child in transform.Children)
            {
                stack.Push(child);
            }
        }
    }

    private static void Collect(Component component, ICollection<EngineObject> into)
    {
        if (component is Renderer renderer)
        {
            // Every sub-mesh's material, whichever authored member set them.
            foreach (var material in renderer.SharedMaterials)
            {
                if (material is not null)
                {
                    into.Add(material);
                }
            }
        }
        foreach (var member in AuthoredMembers.Of(component.GetType()).All)
        {
            switch (member.Get(component))
            {
                case Asset asset:
                    into.Add(asset);
                    break;
                case Template template:
                    into.Add(template);
                    break;
                case Material material:
                    into.Add(material);
                    break;
                case IEnumerable items and not string:
                    foreach (var item in items)
                    {
                        if (item is Asset or Template or Material)
                        {
                            into.Add((EngineObject)item);
                        }
                    }
                    break;
            }
        }
    }
}
