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

    /// <summary>The device model text the system reports.</summary>
    public string Model { get; init; } = "Zorva Desktop";

    /// <summary>The maker the system reports.</summary>
    public string Manufacturer { get; init; } = "Zorva";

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
        Model = "ZV-Phone 2340",
        Manufacturer = "Halcyrion",
    };

    /// <summary>
    /// A taller Android phone (1080 × 2400, 20:9) with a punch-hole camera 110 pixels high at the
    /// top and a 63-pixel gesture bar at the bottom: the safe area leaves gaps at both ends.
    /// </summary>
    public static DeviceProfile AndroidTall { get; } = new()
    {
        Name = "android-tall",
        Platform = DevicePlatform.Android,
        PlatformName = "Android",
        ScreenWidth = 1080,
        ScreenHeight = 2400,
        SafeArea = new Rect(0, 63, 1080, 2400 - 110 - 63),
        CutOuts = [new Rect(1080 / 2 - 55, 2400 - 110, 110, 110)],
        Dpi = 400f,
        IsMobile = true,
        Model = "ZV-Phone 2400",
        Manufacturer = "Halcyrion",
    };

    /// <summary>A 4:3 Android tablet held upright (1536 × 2048): wider than the game's design, no cut-out.</summary>
    public static DeviceProfile Tablet { get; } = new()
    {
        Name = "tablet",
        Platform = DevicePlatform.Android,
        PlatformName = "Android",
        ScreenWidth = 1536,
        ScreenHeight = 2048,
        SafeArea = new Rect(0, 0, 1536, 2048),
        Dpi = 264f,
        IsMobile = true,
        Model = "ZV-Tab 4:3",
        Manufacturer = "Halcyrion",
    };

    /// <summary>The names <see cref="FromName"/> knows, for usage lines.</summary>
    public static IReadOnlyList<string> Names { get; } = ["desktop", "android", "android-tall", "tablet"];

    /// <summary>The profile for a setting value ("desktop", "android", "android-tall", "tablet"; case ignored); null when unknown.</summary>
    public static DeviceProfile? FromName(string? name) => name?.Trim().ToLowerInvariant() switch
    {
        "desktop" or "" or null => Desktop,
        "android" => Android,
        "android-tall" => AndroidTall,
        "tablet" => Tablet,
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
