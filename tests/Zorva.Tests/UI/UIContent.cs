/*
 * Copies the five source folders of the demo game into a scratch folder of the test world and runs
 * the content builder on that copy, writing the bundles under the world's data folder. Tests name
 * a screen by the asset path that `PathOf` builds.
 */
using Zorva.ContentBuilder;
using Zorva.Tests.Resources;

namespace Zorva.Tests.UI;

/// <summary>The demo game's screen templates, fonts, icons and common sprites, built by the content builder into a world's built-in bundle folder.</summary>
public static class UIContent
{
    public const string Prefabs = "Assets/ZVAssets/UI/Prefabs/";

    private static readonly string[] Sources = ["ZVAssets/UI/Prefabs", "ZVAssets/Fonts", "ZVAssets/UI/Icons", "ZVAssets/UI/Common", "ZVBuilder/UI"];

    public static string PathOf(string name) => Prefabs + name + ".prefab";

    public static ContentBuildResult BuildInto(ZorvaWorld zorva)
    {
        var content = zorva.Temp.P("ui-content");
        foreach (var source in Sources)
        {
            var from = Path.Combine(DemoContent.GameAssets(), source);
            foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            {
                // The path below each source is kept, since templates are later loaded by it.
                var target = Path.Combine(content, source, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                // `File.Copy` without overwrite throws if the target exists, so the scratch folder
                // must not hold an earlier copy.
                File.Copy(file, target);
            }
        }
        return ContentBuilder.ContentBuilder.Build(new ContentBuildOptions(content, Path.Combine(zorva.DataFolder, "StreamingAssets", "android")));
    }
}
