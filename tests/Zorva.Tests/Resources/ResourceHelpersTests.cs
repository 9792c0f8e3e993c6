/*
 * Checks the recorder that collects resource names and the queries about Android expansion files.
 * The recorder is one shared instance, so its test releases it before and after use. The other
 * tests set the device profile or the string resources before the framework starts, then ask
 * ObbUtils.
 */
using Zorva.Engine;

namespace Zorva.Tests.Resources;

[Collection(nameof(FrameworkState))]
public sealed class ResourceHelpersTests
{
    [Fact]
    public void The_recorder_lists_its_patterns_then_each_name_once_in_first_record_order_and_Init_forgets_them()
    {
        ZVResRecorder.Release();
        var recorder = ZVResRecorder.instance;
        recorder.Record("sound_b");
        recorder.Record("sound_a");
        recorder.Record("sound_b");
        // An empty name is dropped: the list below holds only the three fixed patterns and two
        // names.
        recorder.Record(string.Empty);

        Assert.Equal(["lua_*", "protobuf_*", "zvassets_shaders*", "sound_b", "sound_a"], recorder.GetResList());
        // Each call returns a new list, so adding to one result does not change the next.
        Assert.NotSame(recorder.GetResList(), recorder.GetResList());

        recorder.Init();
        Assert.Equal(["lua_*", "protobuf_*", "zvassets_shaders*"], recorder.GetResList());
        ZVResRecorder.Release();
    }

    [Theory]
    [InlineData("/data/app/com.halcyrion.demo/main.1.com.halcyrion.demo.obb", true)]
    [InlineData("/data/app/com.halcyrion.demo/base.apk", false)]
    public void Expansion_files_are_in_use_when_the_built_in_data_comes_from_an_obb(string package, bool useful)
    {
        using var zorva = new ZorvaWorld();
        // On Android the data folder is the package file the built-in data is served from.
        var host = new HeadlessHost(new WorldOptions { Profile = DeviceProfile.Android, DataFolder = package });
        ZVApplication.Start(host.World, new ZVHostOptions { Exit = _ => { } });

        Assert.Equal(useful, ObbUtils.IsObbUseful());
    }

    [Fact]
    public void The_obb_switch_is_the_platform_string_resource_as_given()
    {
        using var zorva = new ZorvaWorld();
        // The file is written before the start so that the framework finds it. The value comes
        // back unparsed, and "maybe" does not make expansion files count as in use.
        File.WriteAllText(Path.Combine(zorva.DataFolder, "AppResources.json"), """{ "use_obb": "maybe" }""");
        zorva.Start(Main.DirectorSceneName);

        Assert.Equal("maybe", ObbUtils.IsUseObb());
        Assert.False(ObbUtils.IsObbUseful());
    }
}
