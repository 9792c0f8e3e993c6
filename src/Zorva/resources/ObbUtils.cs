namespace Zorva;

/// <summary>Answers about Android expansion files (OBB).</summary>
public static class ObbUtils
{
    private const string ObbAssetsSuffix = ".obb!/assets";

    /// <summary>The application's string resource "use_obb", as the platform plug-in gives it.</summary>
    public static string? IsUseObb() => ZVPlatformPlugins.Current.GetResString("use_obb");

    /// <summary>True when the built-in data is served from an expansion file.</summary>
    public static bool IsObbUseful() =>
        ConfigManager.AssetsUrlPath.EndsWith(ObbAssetsSuffix, StringComparison.Ordinal);
}
