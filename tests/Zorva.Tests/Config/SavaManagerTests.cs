namespace Zorva.Tests.Config;

[Collection(nameof(FrameworkState))]
public sealed class SavaManagerTests
{
    [Fact]
    public void Saved_values_read_back_and_survive_a_restart_of_the_application()
    {
        var folder = new TempFolder();
        try
        {
            using (var first = new ZorvaWorld(sharedFolder: folder))
            {
                first.Start(Main.LaunchSceneName);
                SavaManager.SaveInt("a", 1);
                SavaManager.SaveFloat("f", 0.25f);
                SavaManager.SaveString("s", "名字");
                Assert.Equal(1, SavaManager.GetInt("a", 0));
                Assert.True(File.Exists(Path.Combine(ConfigManager.WriteablePathRoot, ZVStoredSettings.FileName)));
            }

            using var second = new ZorvaWorld(sharedFolder: folder);
            second.Start(Main.LaunchSceneName);
            Assert.Equal(1, SavaManager.GetInt("a", 0));
            Assert.Equal(0.25f, SavaManager.GetFloat("f", 0f));
            Assert.Equal("名字", SavaManager.GetString("s", ""));
        }
        finally
        {
            folder.Dispose();
        }
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("text")]
    public void An_absent_key_or_one_of_another_kind_gives_the_default(string key)
    {
        using var zorva = new ZorvaWorld();
        zorva.Start(Main.LaunchSceneName);
        SavaManager.SaveString("text", "x");
        Assert.Equal(7, SavaManager.GetInt(key, 7));
        Assert.Equal(1.5f, SavaManager.GetFloat(key, 1.5f));
        Assert.Equal("d", SavaManager.GetString("missing", "d"));
    }

    [Fact]
    public void Saves_from_scripts_and_an_unreadable_store_counts_as_empty()
    {
        using var w = new ScriptWorld();
        w.Do("Zorva.SavaManager.SaveInt('level', 12) Zorva.SavaManager.SaveString('name', 'zorva')");
        Assert.Equal(12L, w.Eval<long>("Zorva.SavaManager.GetInt('level', 0)"));
        Assert.Equal("zorva", w.Eval<string>("Zorva.SavaManager.GetString('name', '')"));

        File.WriteAllText(Path.Combine(ConfigManager.WriteablePathRoot, ZVStoredSettings.FileName), "{ not json");
        using var again = new ZorvaWorld(sharedFolder: w.Zorva.Temp);
        again.Start(Main.LaunchSceneName);
        Assert.Equal(0, SavaManager.GetInt("level", 0));
    }
}
