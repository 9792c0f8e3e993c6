using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.Imgui;
using Zorva.Engine.Text;

namespace Zorva.Player;

/// <summary>
/// The game's faces outside the scenes: the face of the immediate-mode GUI (the framework's
/// message box, debug windows), and the fallback face every text uses for characters its own font
/// lacks (Chinese, Japanese, Korean), so text looks the same on every machine whatever fonts it
/// has installed. Read from the built bundles, or from the data folder's own font file when the
/// build has none, through a catalog of their own, so the game's bundle unloading and restarts
/// never take them away.
/// </summary>
public static class GameFont
{
    public const string AssetPath = "Assets/ZVAssets/Fonts/DejaVuSans.ttf";

    public const string FallbackAssetPath = "Assets/ZVAssets/Fonts/DroidSansFallbackFull.ttf";

    /// <summary>The game's font, or null (logged) when neither the build nor the data folder has it.</summary>
    public static Font? Load(string dataFolder) => Load(dataFolder, AssetPath, "The GUI has no font ({0} is neither built nor readable: {1}); it draws without text.");

    /// <summary>
    /// Makes the game's fallback face the fallback of every text font (of <paramref name="into"/>
    /// when given); it is read when a character first needs it. False when the data folder neither
    /// builds nor holds it.
    /// </summary>
    public static bool UseShippedFallback(string dataFolder, FontFallback? into = null)
    {
        var file = Path.Combine(dataFolder, FallbackAssetPath[BundleNaming.AssetPathPrefix.Length..]);
        var bundlePath = Path.Combine(DataFolders.BundleFolder(dataFolder), BundleNaming.FromAssetPath(FallbackAssetPath));
        if (!File.Exists(bundlePath) && !File.Exists(file))
        {
            Logger.LogWarning("The fallback font {0} is neither built nor in the data folder; characters the game's font lacks show as boxes.", FallbackAssetPath);
            return false;
        }
        (into ?? FontFallback.Shared).AddShipped(File.Exists(bundlePath) ? bundlePath : file, () =>
            Load(dataFolder, FallbackAssetPath, "The fallback font ({0}) cannot be read: {1}") is { } font ? new FontGlyphSource(font) : null);
        return true;
    }

    private static Font? Load(string dataFolder, string assetPath, string failure)
    {
        var name = BundleNaming.AssetNameOf(assetPath);
        var bundlePath = Path.Combine(DataFolders.BundleFolder(dataFolder), BundleNaming.FromAssetPath(assetPath));
        if (File.Exists(bundlePath))
        {
            var own = new AssetCatalog();
            var bundle = own.OpenFile(bundlePath);
            var built = bundle?.LoadAsset<Font>(name);
            // Closed keeping the font: it lives on as long as the GUI uses it.
            bundle?.Close(destroyLoadedObjects: false);
            if (built is not null)
            {
                return built;
            }
        }
        var file = Path.Combine(dataFolder, assetPath[BundleNaming.AssetPathPrefix.Length..]);
        try
        {
            return Font.Load(name, File.ReadAllBytes(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Logger.LogWarning(failure, assetPath, e.Message);
            return null;
        }
    }

    /// <summary>Gives the world's immediate-mode GUI the game's font; false when there is none.</summary>
    public static bool GiveToGui(World world, string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (Load(dataFolder) is not { } font)
        {
            return false;
        }
        ImmediateGui.Of(world).Style.Font = TextFont.For(font);
        return true;
    }
}
