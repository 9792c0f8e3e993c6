namespace Zorva.Engine;

/// <summary>Facts about the running application: platform, version and its data folders.</summary>
public sealed class AppInfo
{
    public AppInfo(DeviceProfile profile, string dataFolder, string version = "1.0.0", bool isDevelopment = true)
    {
        ArgumentNullException.ThrowIfNull(profile);
        Profile = profile;
        DataFolder = Path.GetFullPath(dataFolder);
        StreamingAssetsFolder = Path.Combine(DataFolder, "StreamingAssets");
        PersistentDataFolder = profile.WriteableFolder(DataFolder);
        TemporaryCacheFolder = Path.Combine(PersistentDataFolder, "cache");
        Version = version;
        IsDevelopment = isDevelopment;
    }

    public DeviceProfile Profile { get; }

    public DevicePlatform Platform => Profile.Platform;

    public string PlatformName => Profile.PlatformName;

    public bool IsMobile => Profile.IsMobile;

    public string PackageName => Profile.PackageName;

    /// <summary>The application version string.</summary>
    public string Version { get; }

    /// <summary>True on a development machine or a development build.</summary>
    public bool IsDevelopment { get; }

    /// <summary>The project's data folder (read-only at run time).</summary>
    public string DataFolder { get; }

    /// <summary>The built-in data folder shipped with the application.</summary>
    public string StreamingAssetsFolder { get; }

    /// <summary>The writeable root.</summary>
    public string PersistentDataFolder { get; }

    public string TemporaryCacheFolder { get; }
}
