/*
 * Checks the device facts and screen offsets that ZVPhoneUtil offers as static members. Start
 * builds a world for a named profile, optionally with another plugin; ZVPhoneUtil then answers
 * from that world until it is disposed, so a test must call Start before it asks.
 */
using Zorva.Engine;

namespace Zorva.Tests.Platform;

[Collection(nameof(FrameworkState))]
public sealed class PhoneUtilTests : IDisposable
{
    /// <summary>
    /// Null until Start, because each test chooses its own profile.
    /// </summary>
    private ZorvaWorld? zorva;

    public void Dispose() => zorva?.Dispose();

    private void Start(string profile, string? plugin = null)
    {
        zorva = new ZorvaWorld(DeviceProfile.FromName(profile));
        // A null plugin name selects the desktop plugin, and the empty Exit keeps a quit request
        // from reaching the test process.
        zorva.Start(Main.DirectorSceneName, new ZVHostOptions { Plugin = plugin, Exit = _ => { } });
    }

    /// <summary>
    /// Type 1 goes with a notch of the given size; profiles without one report type 0 and zero
    /// sizes.
    /// </summary>
    [Theory]
    [InlineData("android", "ZV-Phone 2340", 1, 240, 96)]
    [InlineData("android-tall", "ZV-Phone 2400", 1, 110, 110)]
    [InlineData("tablet", "ZV-Tab 4:3", 0, 0, 0)]
    [InlineData("desktop", "Zorva Desktop", 0, 0, 0)]
    public void Device_facts_come_from_the_profile(string profile, string model, int type, int width, int height)
    {
        Start(profile);
        Assert.Equal(model, ZVPhoneUtil.DeviceModel());
        Assert.Equal(zorva!.World.App.Profile.Manufacturer, ZVPhoneUtil.Manufacturer());
        Assert.Equal(type, ZVPhoneUtil.GetNotchScreenType());
        Assert.Equal((width, height), (ZVPhoneUtil.NotchWidth(), ZVPhoneUtil.NotchHeight()));
        // The notch object is fetched once and its text logged once.
        Assert.Single(zorva.Log.Console, c => c.Line.Contains("NotchProperty{", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_the_plugin_the_notch_queries_fail_with_the_native_error()
    {
        Start("android", "absent");
        // A missing notch object throws, unlike a profile without a notch, which answers 0.
        Assert.Throws<InvalidOperationException>(() => ZVPhoneUtil.NotchWidth());
        Assert.Throws<InvalidOperationException>(() => ZVPhoneUtil.Manufacturer());
    }

    [Fact]
    public void The_offsets_are_kept_until_the_run_ends()
    {
        Start("android");
        ZVPhoneUtil.TopOffset = 96f;
        ZVPhoneUtil.BottomOffset = 12.5f;
        Assert.Equal((96f, 12.5f), (ZVPhoneUtil.TopOffset, ZVPhoneUtil.BottomOffset));
        zorva!.Dispose();
        // Cleared so that the test's own Dispose does not dispose the world a second time.
        zorva = null;
        Assert.Equal((0f, 0f), (ZVPhoneUtil.TopOffset, ZVPhoneUtil.BottomOffset));
    }
}
