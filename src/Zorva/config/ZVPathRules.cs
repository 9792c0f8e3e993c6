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
}
