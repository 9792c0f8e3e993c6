using System.Runtime.CompilerServices;
using Zorva.ContentBuilder;

namespace Zorva.Tests.Resources;

/// <summary>
/// The demo game's bundled examples (icons, reward templates, image wrappers, the reward data
/// table), built by the content builder from the repository's game/Assets into a test world's
/// built-in bundle folder, manifest included.
/// </summary>
public static class DemoContent
{
    public const string RewardPanel = "Assets/ZVAssets/effect/prefab/RewardPanel.prefab";
    public const string RewardItem = "Assets/ZVAssets/effect/prefab/RewardItem.prefab";

    private static readonly string[] Sources = ["ZVAssets/UI/Icons", "ZVAssets/effect", "ZVBuilder/UI", "Protobuf/Reward.pb"];

    /// <summary>Builds the examples into <see cref="ConfigManager.BuildABPath"/>; the world must be started.</summary>
    public static ContentBuildResult BuildInto(ZorvaWorld zorva) => BuildInto(zorva, ConfigManager.BuildABPath);

    /// <summary>Builds the examples into a given bundle folder (before the world is started).</summary>
    public static ContentBuildResult BuildInto(ZorvaWorld zorva, string bundleFolder)
    {
        var content = zorva.Temp.P("demo-content");
        foreach (var source in Sources)
        {
            Copy(Path.Combine(GameAssets(), source), Path.Combine(content, source));
        }
        return ContentBuilder.ContentBuilder.Build(new ContentBuildOptions(content, bundleFolder));
    }

    public static string GameAssets([CallerFilePath] string source = "")
    {
        for (var dir = Path.GetDirectoryName(source); dir is not null; dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(Path.Combine(dir, "Zorva.slnx")))
            {
                return Path.Combine(dir, "game", "Assets");
            }
        }
        throw new InvalidOperationException("repository root not found from " + source);
    }

    private static void Copy(string from, string to)
    {
        if (File.Exists(from))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(from, to);
            return;
        }
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
