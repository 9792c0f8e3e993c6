using Zorva.Engine;

namespace Zorva;

/// <summary>
/// On a device the built-in data folder lies inside the installed package and is named in the
/// package forms: "(package)!assets/..." for the engine's file loader and
/// "jar:file://(package)!/assets/..." as a URL. The desktop stand-in of a device has no package
/// file: its package is the data folder, and what a package holds under "assets" is the data
/// folder's built-in folder. These turn the package forms into the files and URLs a desktop
/// opens, so the device paths stay as a device has them and still lead to the packaged data.
/// Paths in any other form, on any other profile, or leading out of the built-in folder are
/// returned as they are (and open nothing, as on a device).
/// </summary>
internal static class ZVPackagePaths
{
    /// <summary>What follows the package in the file loader's form.</summary>
    public const string LoaderMarker = "!assets";

    /// <summary>What follows the package in the URL form.</summary>
    public const string UrlMarker = "!/assets";

    public const string UrlScheme = "jar:file://";

    /// <summary>The file that a file-loader path names; the path itself when it is not a package path.</summary>
    public static string ToReadablePath(string path) =>
        Inside(ZVApplication.App, path, ZVPathRules.Slash(ZVApplication.App.DataFolder) + LoaderMarker) ?? path;

    /// <summary>A "file://" URL for a package URL; any other URL as it is.</summary>
    public static string ToReadableUrl(string url) =>
        Inside(ZVApplication.App, url, UrlScheme + ZVPathRules.Slash(ZVApplication.App.DataFolder) + UrlMarker) is { } file
            ? "file://" + file
            : url;

    /// <summary>The built-in file below <paramref name="prefix"/>, or null when the path is not of that form.</summary>
    internal static string? Inside(AppInfo app, string path, string prefix)
    {
        if (app.Platform != DevicePlatform.Android || string.IsNullOrEmpty(path) || !path.StartsWith(prefix, StringComparison.Ordinal))
        {
            return null;
        }
        var rest = path[prefix.Length..];
        if (rest.Length > 0 && rest[0] != '/')
        {
            return null;
        }
        var root = ZVPathRules.Slash(Path.GetFullPath(app.StreamingAssetsFolder)).TrimEnd('/');
        var file = ZVPathRules.Slash(Path.GetFullPath(root + rest));
        return file == root || file.StartsWith(root + "/", StringComparison.Ordinal) ? file : null;
    }
}
