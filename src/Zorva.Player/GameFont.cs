using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.Imgui;
using Zorva.Engine.Text;

namespace Zorva.Player;

/// <summary>
/// The game's face for text drawn outside the scenes: the immediate-mode GUI (the framework's
/// message box, debug windows). Read from the built bundles, or from the data folder's own font
/// file when the build has none. It is read through a catalog of its own, so the game's bundle
/// unloading and restarts never take it away from the GUI.
/// </summary>
public static class GameFont
{
    public const string AssetPath = "Assets/ZVAssets/Fonts/DejaVuSans.ttf";

    /// <summary>The game's font, or null (logged) when neither the build nor the data folder has it.</summary>
    public static Font? Load(string dataFolder)
    {
        var name = BundleNaming.AssetNameOf(AssetPath);
        var bundlePath = Path.Combine(DataFolders.BundleFolder(dataFolder), BundleNaming.FromAssetPath(AssetPath));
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
        var file = Path.Combine(dataFolder, AssetPath[BundleNaming.AssetPathPrefix.Length..]);
        try
        {
            return Font.Load(name, File.ReadAllBytes(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Logger.LogWarning("The GUI has no font ({0} is neither built nor readable: {1}); it draws without text.", AssetPath, e.Message);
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
