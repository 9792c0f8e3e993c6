using System.Runtime.CompilerServices;
using Zorva.Engine;
using Zorva.Engine.Tests.Assets;

namespace Zorva.Player.Tests.Fixtures;

/// <summary>
/// A copy of the repository's demo data folder, content and build, in a temporary folder: a run
/// writes its log and saved data beside its data folder, so the copy keeps them out of the
/// repository, and a test may break the copy's build without touching the real one.
/// </summary>
public sealed class DemoCopy : IDisposable
{
    private readonly TempFolder folder = new();

    public DemoCopy()
    {
        var from = RepoAssets();
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(DataFolder, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public string DataFolder => Path.Combine(folder.Path, "Assets");

    /// <summary>The built-in bundles of the copy.</summary>
    public string BundleFolder => DataFolders.BundleFolder(DataFolder);

    public string OutputPath(string name) => Path.Combine(folder.Path, name);

    /// <summary>The log files a run on <paramref name="profile"/> wrote, oldest first.</summary>
    public IReadOnlyList<string> LogFiles(DeviceProfile profile)
    {
        var logs = Path.Combine(profile.WriteableFolder(DataFolder), "log");
        return Directory.Exists(logs) ? Directory.GetFiles(logs, "zvlog-*.txt").Order(StringComparer.Ordinal).ToList() : [];
    }

    /// <summary>The lines of the one log file a run on <paramref name="profile"/> wrote.</summary>
    public string[] OnlyLog(DeviceProfile profile)
    {
        var files = LogFiles(profile);
        Assert.True(files.Count == 1, $"expected one log file, found {files.Count}");
        return File.ReadAllLines(files[0]);
    }

    public void Dispose() => folder.Dispose();

    /// <summary>The repository's game/Assets, built by the Player's build.</summary>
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
}
