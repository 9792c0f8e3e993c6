using System.Runtime.CompilerServices;

namespace Zorva.Tests;

/// <summary>The demo game's scripts and scenes, copied into a test's data folder.</summary>
public static class DemoScripts
{
    /// <summary>The repository's game/Assets.</summary>
    public static string RepoAssets([CallerFilePath] string source = "")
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

    /// <summary>The built-in data folders of the demo's sounds, videos, GIFs and notice page, read as plain files.</summary>
    public static readonly string[] MediaFolders = ["Sounds", "videos", "Gifs", "Notice"];

    /// <summary>Copies the demo's Lua folder, scenes and media into <paramref name="dataFolder"/>, replacing what is there.</summary>
    public static void CopyTo(string dataFolder)
    {
        Copy(Path.Combine(RepoAssets(), "Lua"), Path.Combine(dataFolder, "Lua"));
        Copy(Path.Combine(RepoAssets(), "ZVAssets", "Scenes"), Path.Combine(dataFolder, "ZVAssets", "Scenes"));
        foreach (var media in MediaFolders)
        {
            Copy(Path.Combine(RepoAssets(), "StreamingAssets", media), Path.Combine(dataFolder, "StreamingAssets", media));
        }
    }

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
