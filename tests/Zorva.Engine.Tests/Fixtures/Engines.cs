namespace Zorva.Engine.Tests;

internal static class Engines
{
    /// <summary>A headless host whose data folder is a fresh temporary folder.</summary>
    public static HeadlessHost Host(DeviceProfile? profile = null) => new(new WorldOptions
    {
        Profile = profile ?? DeviceProfile.Desktop,
        DataFolder = Path.Combine(Path.GetTempPath(), "zorva-engine-tests", Guid.NewGuid().ToString("N"), "Assets"),
    });
}
