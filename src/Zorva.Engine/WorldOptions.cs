namespace Zorva.Engine;

/// <summary>How a world is set up: the device it presents and the application facts.</summary>
public sealed record WorldOptions
{
    public DeviceProfile Profile { get; init; } = DeviceProfile.Desktop;

    /// <summary>The project's data folder (game/Assets in this repository).</summary>
    public string DataFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "Assets");

    public string Version { get; init; } = "1.0.0";

    public bool IsDevelopment { get; init; } = true;

    /// <summary>The engine's bounds on content and scripts.</summary>
    public EngineLimits Limits { get; init; } = EngineLimits.Default;
}
