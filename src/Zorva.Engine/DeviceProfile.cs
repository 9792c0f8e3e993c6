using System.Numerics;

namespace Zorva.Engine;

/// <summary>
/// The device the host presents to the game: platform, screen, safe area, cut-outs and the
/// form of the writeable folder. The desktop profile is the default; the Android-like profile
/// makes device-only paths reachable on a development machine.
/// </summary>
public sealed record DeviceProfile
{
    public const string DefaultPackageName = "com.halcyrion.lanterns";

    public required string Name { get; init; }

    public required DevicePlatform Platform { get; init; }

    /// <summary>The platform name the host reports ("Android", "Windows", ...).</summary>
    public required string PlatformName { get; init; }

    public required int ScreenWidth { get; init; }

    public required int ScreenHeight { get; init; }

    public required Rect SafeArea { get; init; }

    public IReadOnlyList<Rect> CutOuts { get; init; } = [];

    public float Dpi { get; init; } = 96f;

    public bool IsMobile { get; init; }

    public string PackageName { get; init; } = DefaultPackageName;

    /// <summary>The development machine this process runs on, with a portrait window.</summary>
    public static DeviceProfile Desktop { get; } = CreateDesktop();

    /// <summary>
    /// A tall Android phone (1080 × 2340) with a centred notch 96 pixels high at the top; the
    /// safe area leaves out the notch row.
    /// </summary>
    public static DeviceProfile Android { get; } = new()
    {
        Name = "android",
        Platform = DevicePlatform.Android,
        PlatformName = "Android",
        ScreenWidth = 1080,
        ScreenHeight = 2340,
        SafeArea = new Rect(0, 0, 1080, 2340 - 96),
        CutOuts = [new Rect(1080 / 2 - 120, 2340 - 96, 240, 96)],
        Dpi = 420f,
        IsMobile = true,
    };

    /// <summary>The profile for a setting value ("desktop", "android"; case ignored); null when unknown.</summary>
    public static DeviceProfile? FromName(string? name) => name?.Trim().ToLowerInvariant() switch
    {
        "desktop" or "" or null => Desktop,
        "android" => Android,
        _ => null,
    };

    public bool HasCutOut => CutOuts.Count > 0;

    /// <summary>
    /// The writeable root for a given built-in data folder: its sibling "files" on the desktop;
    /// on a mobile profile a device-style ".../Android/data/(package)/files" below that sibling.
    /// </summary>
    public string WriteableFolder(string dataFolder)
    {
        var files = Path.GetFullPath(Path.Combine(dataFolder, "..", "files"));
        return IsMobile
            ? Path.Combine(files, "device", "Android", "data", PackageName, "files")
            : files;
    }

    public Vector2 ScreenSize => new(ScreenWidth, ScreenHeight);

    private static DeviceProfile CreateDesktop()
    {
        var platform = OperatingSystem.IsWindows() ? DevicePlatform.Windows
            : OperatingSystem.IsMacOS() ? DevicePlatform.Mac
            : DevicePlatform.Linux;
        return new DeviceProfile
        {
            Name = "desktop",
            Platform = platform,
            PlatformName = platform.ToString(),
            ScreenWidth = 540,
            ScreenHeight = 960,
            SafeArea = new Rect(0, 0, 540, 960),
        };
    }
}
