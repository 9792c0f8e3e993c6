/*
 * Checks which archive file the manager picks and which offsets it reads from the index. An
 * archive has to be on disk before AwbManager.Instance is first used, because the index is read
 * then; ReLoad reads it again.
 */
namespace Zorva.Tests.Resources;

[Collection(nameof(FrameworkState))]
public sealed class AwbManagerTests : IDisposable
{
    private readonly ZorvaWorld zorva = new();

    public AwbManagerTests() => zorva.Start(Main.DirectorSceneName);

    public void Dispose() => zorva.Dispose();

    [Fact]
    public void The_index_is_read_at_creation_and_again_on_reload()
    {
        File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(ConfigManager.WriteablePath).FullName, "android.awb"),
            AwbArchive.Build(("lua_main.txt.zv", 10)));
        var awb = AwbManager.Instance;
        Assert.Equal(2, awb.AWB.AwbFilePos);
        Assert.Equal(ConfigManager.WriteablePathAWB, awb.AWB.AwbFile);
        // Count 4, name length 4, name 15 and size 8 come before the data, which starts at 31.
        Assert.Equal(4UL + 4 + 15 + 8, awb.AWB.Offset("lua_main.txt.zv"));

        File.WriteAllBytes(ConfigManager.WriteablePathAWB, AwbArchive.Build(("a", 1), ("lua_main.txt.zv", 10)));
        awb.ReLoad();
        // The index entries take 4 + 1 + 8 = 13 and 4 + 15 + 8 = 27 bytes, and the one data byte
        // of "a" comes first: 45.
        Assert.Equal(4UL + 13 + 27 + 1, awb.AWB.Offset("lua_main.txt.zv"));
        Assert.Equal(2, zorva.Log.Console.Count(c => c.Line.EndsWith(" -- AwbManager Load awb File: True", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_a_writeable_archive_the_load_reports_false_and_points_at_the_built_in_one()
    {
        var awb = AwbManager.Instance;
        Assert.Equal(0, awb.AWB.AwbFilePos);
        Assert.Equal(ConfigManager.BuildInAWB, awb.AWB.AwbFile);
        Assert.Contains(zorva.Log.Console, c => c.Line.EndsWith(" -- AwbManager Load awb File: False", StringComparison.Ordinal));
        awb.Restart();
        Assert.Equal(0UL, awb.AWB.Offset("anything"));
    }
}
