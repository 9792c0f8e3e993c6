using System.Reflection;

namespace Zorva.Player;

/// <summary>Where the Player finds the project's data folder when none is given.</summary>
public static class DataFolders
{
    /// <summary>Set by the build: the repository's game/Assets.</summary>
    public const string MetadataKey = "ZorvaDataFolder";

    /// <summary>The built-in bundles' folder inside a data folder.</summary>
    public static string BundleFolder(string dataFolder) => Path.Combine(dataFolder, "StreamingAssets", "android");

    /// <summary>The data folder this Player was built with, or "Assets" beside the program.</summary>
    public static string Default()
    {
        var built = typeof(DataFolders).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == MetadataKey)?.Value;
        return !string.IsNullOrEmpty(built) && Directory.Exists(built)
            ? built
            : Path.Combine(AppContext.BaseDirectory, "Assets");
    }
}
