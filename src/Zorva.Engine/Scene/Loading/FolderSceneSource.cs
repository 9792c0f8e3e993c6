/*
 * Indexes scene files by name once, in the constructor, while TryRead reads the text from disk on
 * each call.
 */
namespace Zorva.Engine;

/// <summary>The ".scene" files below a folder, each named by its file name without extension.</summary>
public sealed class FolderSceneSource : ISceneSource
{
    private readonly Dictionary<string, string> files = new(StringComparer.Ordinal);
    private readonly List<string> names = [];

    public FolderSceneSource(string folder)
    {
        if (!Directory.Exists(folder))
        {
            Logger.LogWarning("Scene folder {0} does not exist; it holds no scenes.", folder);
            return;
        }
        var found = Directory.GetFiles(folder, "*.scene", SearchOption.AllDirectories);
        // GetFiles guarantees no order, so sorting the paths fixes which duplicate wins: with
        // a/x.scene and b/x.scene, the first is kept and the second logged.
        Array.Sort(found, StringComparer.Ordinal);
        foreach (var file in found)
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (files.TryAdd(name, file))
            {
                names.Add(name);
            }
            else
            {
                Logger.LogWarning("Scene {0} is defined twice; {1} is ignored.", name, file);
            }
        }
    }

    public IEnumerable<string> SceneNames => names;

    public bool TryRead(string name, out string fileName, out string text)
    {
        if (!files.TryGetValue(name, out fileName!))
        {
            text = string.Empty;
            return false;
        }
        // A file deleted since the scan throws here instead of giving false;
        // SceneLoader.ReadSource turns IOException into a ContentException.
        text = File.ReadAllText(fileName);
        return true;
    }
}
