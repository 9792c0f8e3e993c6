/*
 * Checks SavaManager's stored integers, floats and strings through real application starts. A
 * ZorvaWorld supplies the running application, and SavaManager reads and writes the settings file
 * below its writeable folder. A restart is played by building a second world on the same folder,
 * so a value found there must have come from disk. The damage and failure tests plant a broken
 * file or provoke a failing save, then verify that later gets and saves still work.
 */
namespace Zorva.Tests.Config;

[Collection(nameof(FrameworkState))]
public sealed class SavaManagerTests
{
    [Fact]
    public void Saved_values_read_back_and_survive_a_restart_of_the_application()
    {
        // Owned by the test and not by a world, so that it outlives the first one. The second
        // world is disposed at the end of the try block, before the finally removes the folder.
        var folder = new TempFolder();
        try
        {
            // The block ends the first application completely before the second is built, as in a
            // real restart.
            using (var first = new ZorvaWorld(sharedFolder: folder))
            {
                first.Start(Main.LaunchSceneName);
                SavaManager.SaveInt("a", 1);
                SavaManager.SaveFloat("f", 0.25f);
                SavaManager.SaveString("s", "名字");
                Assert.Equal(1, SavaManager.GetInt("a", 0));
                // The file is there while the application still runs, so saving does not wait for
                // shutdown.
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

    /// <summary>
    /// The second row stores a string under the key: asking for a number then gives the default 7
    /// or 1.5 and does not try to convert "x".
    /// </summary>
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
        // Built on the folder that belongs to w, which is disposed after this world because using
        // declarations unwind in reverse order. The default 0 instead of 12 shows that the broken
        // file was read anew.
        using var again = new ZorvaWorld(sharedFolder: w.Zorva.Temp);
        again.Start(Main.LaunchSceneName);
        Assert.Equal(0, SavaManager.GetInt("level", 0));
    }

    private static string StoreFile => Path.Combine(ConfigManager.WriteablePathRoot, ZVStoredSettings.FileName);

    /// <summary>
    /// Puts the text in place before Start, so the application finds it as a store from an earlier
    /// run. The "game/files/" folder has to match what WriteablePathRoot resolves to, or the text
    /// would never be read. Without limits the defaults apply.
    /// </summary>
    private static ZorvaWorld StartedWith(string storeText, ZVLimits? limits = null)
    {
        var zorva = new ZorvaWorld();
        zorva.Temp.Write("game/files/" + ZVStoredSettings.FileName, storeText);
        zorva.Start(Main.LaunchSceneName, new ZVHostOptions { Exit = _ => { }, Limits = limits ?? ZVLimits.Default });
        return zorva;
    }

    [Theory]
    // A key written twice: the last value wins, the other keys are read.
    [InlineData("""{"a":{"kind":"int","value":"1"},"b":{"kind":"string","value":"x"},"a":{"kind":"int","value":"2"}}""", 2, "x", false)]
    // Entries of the wrong shape are skipped, the rest is read.
    [InlineData("""{"a":5,"b":{"kind":"string","value":"x"},"c":{"kind":"int"}}""", 0, "x", false)]
    // Not a store at all: kept aside, the store starts empty.
    [InlineData("{ not json", 0, "", true)]
    [InlineData("[1, 2]", 0, "", true)]
    [InlineData("""{"a":{"kind":"int","value":"1"}""", 0, "", true)]
    public void A_damaged_store_reads_what_it_can_logs_once_and_later_gets_and_saves_work(string storeText, int a, string b, bool keptAside)
    {
        using var zorva = StartedWith(storeText);

        Assert.Equal(a, SavaManager.GetInt("a", 0));
        Assert.Equal(b, SavaManager.GetString("b", ""));
        // Several gets have run by now, yet the damage is logged once and not once per read.
        var logged = Assert.Single(zorva.Log.Errors);
        Assert.Contains(ZVStoredSettings.FileName, logged, StringComparison.Ordinal);
        // A ".bad" copy is expected only where nothing could be read as a store; a file with
        // single bad entries is used and leaves no copy.
        Assert.Equal(keptAside, File.Exists(StoreFile + ".bad"));
        if (keptAside)
        {
            Assert.Equal(storeText, File.ReadAllText(StoreFile + ".bad"));
        }

        SavaManager.SaveInt("c", 3);
        Assert.Equal(3, SavaManager.GetInt("c", 0));
        Assert.Single(zorva.Log.Errors);

        // What was saved reads back cleanly in the next run, the last value of a repeated key included.
        using var again = new ZorvaWorld(sharedFolder: zorva.Temp);
        again.Start(Main.LaunchSceneName);
        Assert.Equal(a, SavaManager.GetInt("a", 0));
        Assert.Equal(b, SavaManager.GetString("b", ""));
        Assert.Equal(3, SavaManager.GetInt("c", 0));
        // The save above rewrote the file in good form, so the next start finds no damage to
        // report.
        Assert.Empty(again.Log.Errors);
    }

    [Theory]
    [InlineData("value over its limit", "StoredValueMaxLength")]
    [InlineData("store over its limit", "StoredSettingsMaxBytes")]
    [InlineData("file cannot be written", "with err = ")]
    public void A_failed_save_leaves_the_store_as_it_was_and_later_saves_work(string failure, string setting)
    {
        // Small enough to be exceeded on purpose: 1001 characters break the value limit by one,
        // while 900 pass it. Four fills already take 3600 of the 4000 bytes before any key names,
        // so one more value of 900 cannot fit.
        var limits = new ZVLimits { StoredValueMaxLength = 1000, StoredSettingsMaxBytes = 4000 };
        using var zorva = StartedWith("{}", limits);
        SavaManager.SaveString("kept", "before");
        var blocker = StoreFile + ".tmp";
        var value = failure switch
        {
            "value over its limit" => new string('v', 1001),
            "store over its limit" => new string('v', 900),
            _ => "small",
        };
        if (failure == "store over its limit")
        {
            for (var i = 0; i < 4; i++)
            {
                SavaManager.SaveString("fill" + i, new string('f', 900));
            }
        }
        else if (failure == "file cannot be written")
        {
            // Saving goes through this ".tmp" path, and a folder standing there makes the write
            // fail.
            Directory.CreateDirectory(blocker);
        }
        // Taken after the fills, so it is the exact content that the failing saves must leave
        // behind.
        var stored = File.ReadAllText(StoreFile);
        zorva.Log.Clear();

        // One save replaces an existing value and the other adds a key, because both have to be
        // undone in memory as well as on disk. Each must log its own error, which makes the count
        // of 2.
        SavaManager.SaveString("kept", value);
        SavaManager.SaveString("new", value);

        Assert.Equal("before", SavaManager.GetString("kept", ""));
        Assert.Equal("none", SavaManager.GetString("new", "none"));
        Assert.Equal(stored, File.ReadAllText(StoreFile));
        Assert.Equal(2, zorva.Log.Errors.Count);
        Assert.All(zorva.Log.Errors, e => Assert.Contains(setting, e, StringComparison.Ordinal));

        // The obstacle has to go before the next save. In the other two cases nothing needs
        // clearing, since a small integer still fits within the limits.
        if (Directory.Exists(blocker))
        {
            Directory.Delete(blocker);
        }
        SavaManager.SaveInt("later", 7);
        Assert.Equal(7, SavaManager.GetInt("later", 0));
        Assert.Contains("\"later\"", File.ReadAllText(StoreFile), StringComparison.Ordinal);
        // Still the two earlier errors, so the store recovered without logging again.
        Assert.Equal(2, zorva.Log.Errors.Count);
    }
}
