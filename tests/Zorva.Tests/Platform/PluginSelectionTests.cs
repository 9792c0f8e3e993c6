/*
 * Checks which platform plugin a started world ends up with: the desktop one by default, the
 * absent one when the host options name it. A test starts the director scene in its own world and
 * then reads the static ZVPlatformPlugins.Current, so Start has to come first.
 */
using Zorva.Engine;

namespace Zorva.Tests.Platform;

[Collection(nameof(FrameworkState))]
public sealed class PluginSelectionTests : IDisposable
{
    private readonly ZorvaWorld zorva = new(DeviceProfile.Android);

    public void Dispose() => zorva.Dispose();

    [Fact]
    public void By_default_the_run_gets_the_desktop_plugin_of_its_world()
    {
        var exits = new List<int>();
        // GetText is asked for the path below StreamingAssets, so conf/x.txt means this file.
        zorva.Temp.Write("game/Assets/StreamingAssets/conf/x.txt", "built-in");
        zorva.Temp.Write("game/Assets/AppResources.json", """{ "use_obb": "true" }""");
        zorva.Start(Main.DirectorSceneName, new ZVHostOptions { Exit = exits.Add });

        var plugin = ZVPlatformPlugins.Current;
        Assert.Equal(ZVDesktopPlugin.PluginName, plugin.Name);
        Assert.Equal("built-in", plugin.GetText("conf/x.txt"));
        Assert.Equal("true", plugin.GetResString("use_obb"));
        var notch = plugin.GetNotchProperty()!;
        Assert.True(notch.IsNotchEnable());
        Assert.Equal((240, 96), (notch.GetNotchWidth(), notch.GetNotchHeight()));
        // The code goes to the host's callback, so the list gets 3 and the test process lives on.
        plugin.Exit(3);
        Assert.Equal([3], exits);
    }

    [Fact]
    public void The_host_setting_can_choose_the_absent_plugin()
    {
        zorva.Start(Main.DirectorSceneName, new ZVHostOptions { Plugin = "absent", Exit = _ => { } });
        Assert.Equal(ZVAbsentPlugin.PluginName, ZVPlatformPlugins.Current.Name);
        Assert.Null(ZVPlatformPlugins.Current.GetNotchProperty());
    }
}
