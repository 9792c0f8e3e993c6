using System.Text.Json;

namespace Zorva.Engine;

/// <summary>
/// Reads a scene file, <c>{ "name": ..., "objects": [ object trees ] }</c>, into a scene that is
/// not loaded yet. Ids are shared by every tree of the file.
/// </summary>
internal static class SceneFileReader
{
    private static readonly string[] SceneKeys = ["name", "objects"];

    public static Scene Read(World world, string sceneName, string fileName, string json)
    {
        var reader = new ObjectTreeReader(fileName, world.ComponentTypes, world.Assets, world.Limits);
        var objects = ReadTrees(reader, fileName, json);
        var scene = new Scene(world, sceneName);
        foreach (var obj in objects)
        {
            scene.Attach(obj);
        }
        return scene;
    }

    /// <summary>
    /// Checks a scene file as <see cref="Read"/> would read it, without a world: the first error,
    /// or null. Components of types not known here are listed in <paramref name="unknownComponents"/>.
    /// </summary>
    public static ContentError? Check(string fileName, string json, ComponentTypes types, IAssetResolver assets, EngineLimits limits,
        ICollection<ContentError> unknownComponents)
    {
        var reader = new ObjectTreeReader(fileName, types, assets, limits, unknownComponents);
        try
        {
            ReadTrees(reader, fileName, json);
            reader.Discard();
            return null;
        }
        catch (ContentException exception)
        {
            return exception.Error;
        }
    }

    private static List<SceneObject> ReadTrees(ObjectTreeReader reader, string fileName, string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json, ObjectTreeReader.JsonOptions);
            var root = reader.ExpectObject(document.RootElement, "$");
            reader.CheckKeys(root, "$", SceneKeys);
            if (root.TryGetProperty("name", out var name))
            {
                reader.ReadString(name, "$.name");
            }
            var objects = new List<SceneObject>();
            if (root.TryGetProperty("objects", out var trees))
            {
                var i = 0;
                foreach (var tree in reader.ExpectArray(trees, "$.objects"))
                {
                    objects.Add(reader.ReadRoot(tree, $"$.objects[{i++}]"));
                }
            }
            reader.ResolveFields();
            return objects;
        }
        catch (JsonException exception)
        {
            throw new ContentException(new ContentError(fileName, "$", $"expected well-formed JSON: {exception.Message}"));
        }
        catch (ContentException)
        {
            reader.Discard();
            throw;
        }
    }
}
