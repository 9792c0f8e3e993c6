using Zorva.Engine;

namespace Zorva;

/// <summary>
/// The rules behind the fixed paths, shared by <see cref="ConfigManager"/> and
/// <see cref="ZVFileUtil"/> (which must work before any manager exists).
/// On the desktop the host counts as the development editor; the Android and iPhone profiles
/// give the device values.
/// </summary>
internal static class ZVPathRules
{
    public static bool IsEditor(AppInfo app) => app.Platform is DevicePlatform.Windows or DevicePlatform.Mac or DevicePlatform.Linux;

    public static bool IsDevice(AppInfo app) => app.Platform is DevicePlatform.Android or DevicePlatform.IPhone;

    /// <summary>
    /// The writeable root: in the editor the data folder joined with ".." and "files"; on a device
    /// the platform's writeable folder; elsewhere <paramref name="unexpected"/> is called and the
    /// platform's writeable folder is used.
    /// </summary>
    public static string WriteableRoot(AppInfo app, Action unexpected)
    {
        if (IsEditor(app))
        {
            return Slash(Path.Combine(app.DataFolder, "..", "files"));
        }
        if (!IsDevice(app))
        {
            unexpected();
        }
        return Slash(app.PersistentDataFolder);
    }

    public static string Slash(string path) => path.Replace('\\', '/');

    /// <summary>
    /// The full path of <paramref name="name"/> (relative, "\\" or "/" separated) below
    /// <paramref name="root"/>, or null when the name is absolute or leads outside the root, by
    /// ".." or through a symbolic link on the way.
    /// </summary>
    public static string? Inside(string root, string name)
    {
        name = Slash(name ?? string.Empty);
        if (name.Length == 0 || Path.IsPathRooted(name) || name.StartsWith('/'))
        {
            return null;
        }
        var rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var full = Path.GetFullPath(Path.Combine(rootFull, name));
        if (!IsBelow(full, rootFull))
        {
            return null;
        }
        try
        {
            return LinksStayInside(rootFull, full) ? Slash(full) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A link loop or an unreadable link leads nowhere safe.
            return null;
        }
    }

    /// <summary>Whether each step from the root to <paramref name="full"/> that is a link ends inside the root.</summary>
    private static bool LinksStayInside(string rootFull, string full)
    {
        var realRoot = RealPath(rootFull);
        var step = rootFull;
        foreach (var segment in full[(rootFull.Length + 1)..].Split(Path.DirectorySeparatorChar))
        {
            step = Path.Combine(step, segment);
            FileSystemInfo entry = Directory.Exists(step) ? new DirectoryInfo(step) : new FileInfo(step);
            if (!entry.Exists)
            {
                break;
            }
            if (entry.LinkTarget is not null)
            {
                var target = entry.ResolveLinkTarget(returnFinalTarget: true);
                if (target is null || !(IsBelowOrAt(target.FullName, rootFull) || IsBelowOrAt(target.FullName, realRoot)))
                {
                    return false;
                }
            }
        }
        return true;
    }

    private static bool IsBelow(string path, string root) =>
        path.Length > root.Length + 1 && path.StartsWith(root, StringComparison.Ordinal) && path[root.Length] == Path.DirectorySeparatorChar;

    private static bool IsBelowOrAt(string path, string root) =>
        string.Equals(Path.TrimEndingDirectorySeparator(path), root, StringComparison.Ordinal) || IsBelow(path, root);

    /// <summary>The root with a link at its own place resolved (its parents are taken as they are).</summary>
    private static string RealPath(string folder)
    {
        try
        {
            var info = new DirectoryInfo(folder);
            return info.LinkTarget is not null && info.ResolveLinkTarget(returnFinalTarget: true) is { } target
                ? Path.TrimEndingDirectorySeparator(target.FullName)
                : folder;
        }
        catch (IOException)
        {
            return folder;
        }
    }
}
