using System.Runtime.CompilerServices;
using Zorva.Engine.Assets;
using Zorva.Engine.Text;

namespace Zorva.Engine.Tests.Text;

/// <summary>The demo game's font, found from the repository root above the test assembly.</summary>
public static class RepoFonts
{
    public static string SansPath => Path.Combine(RepoRoot(), "game", "Assets", "ZVAssets", "Fonts", "DejaVuSans.ttf");

    /// <summary>The fallback face the game ships for Chinese, Japanese and Korean.</summary>
    public static string FallbackPath => Path.Combine(RepoRoot(), "game", "Assets", "ZVAssets", "Fonts", "DroidSansFallbackFull.ttf");

    public static Font LoadSans() => Font.Load("DejaVuSans.ttf", File.ReadAllBytes(SansPath));

    private static string RepoRoot([CallerFilePath] string source = "")
    {
        // The assembly's folder first; builds with an artifacts folder outside the tree fall back to where this file was compiled.
        foreach (var start in new[] { AppContext.BaseDirectory, Path.GetDirectoryName(source) ?? "" })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Zorva.slnx")))
                {
                    return dir.FullName;
                }
            }
        }
        throw new InvalidOperationException("Zorva.slnx not found above the test assembly");
    }
}
