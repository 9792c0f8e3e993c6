using System.Runtime.CompilerServices;

namespace Zorva.Benchmarks;

/// <summary>Where the benchmarks find the repository's content, and copies of it for a run of their own.</summary>
internal static class BenchRepository
{
    /// <summary>The folder holding Zorva.slnx, found from this source file.</summary>
    public static string Root([CallerFilePath] string source = "")
    {
        for (var dir = Path.GetDirectoryName(source); dir is not null; dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(Path.Combine(dir, "Zorva.slnx")))
            {
                return dir;
            }
        }
        throw new InvalidOperationException("repository root not found from " + source);
    }

    /// <summary>The demo game's data folder.</summary>
    public static string GameAssets() => Path.Combine(Root(), "game", "Assets");

    /// <summary>Copies every file below <paramref name="from"/> to the same place below <paramref name="to"/>.</summary>
    public static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
