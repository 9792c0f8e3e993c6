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
            var scene = new Scene(world, sceneName);
            foreach (var obj in objects)
            {
                scene.Attach(obj);
            }
            return scene;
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
