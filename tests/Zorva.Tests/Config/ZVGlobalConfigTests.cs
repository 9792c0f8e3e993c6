/*
 * Tests the developer switch table of ZVGlobalConfig and the XML file behind it. Switch and File
 * build the XML text, a test writes it below game/files, and readConfigFile merges it into the
 * static GameSwitchList. GetKV then answers from that table when the game is stopped, or from the
 * Lua global of the same name while it runs. The table is shared by the process, so a test calls
 * readConfigFile before relying on its contents.
 */
using Zorva.Engine;

namespace Zorva.Tests.Config;

[Collection(nameof(FrameworkState))]
public sealed class ZVGlobalConfigTests
{
    /// <summary>
    /// Values go into the XML without escaping, so arguments must not contain characters such as
    /// &lt; or &amp;.
    /// </summary>
    private static string Switch(string key, string name, string value) =>
        $"  <switch>\n    <key>{key}</key>\n    <name>{name}</name>\n    <value>{value}</value>\n  </switch>\n";

    /// <summary>
    /// Hides System.IO.File inside this class, which is why the saved file is read below through
    /// its full name.
    /// </summary>
    private static string File(params string[] switches) =>
        "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<!-- developer switches -->\n<rwx>\n" + string.Concat(switches) + "</rwx>\n";

    [Fact]
    public void The_file_sets_known_switches_adds_named_new_ones_and_only_True_means_on()
    {
        using var zorva = new ZorvaWorld();
        zorva.Start(Main.LaunchSceneName);
        zorva.Temp.Write("game/files/GameGlobalConfig.swtich", File(
            Switch("SHOW_FPS", "显示FPS", "True"),
            Switch("OPEN_LOG", "打印日志", "true"),
            "  <switch><value>True</value><name>反序</name><key>CLOSE_GUIDE</key></switch>\n",
            Switch("MY_SWITCH", "mine", "True"),
            Switch("NAMELESS", "", "True"),
            Switch("", "no key", "True")));

        // The path climbs out of the data folder, game/Assets, into game/files, where the text was
        // written above.
        Assert.Equal(zorva.DataFolder + "/../files/GameGlobalConfig.swtich", ZVGlobalConfig.SwitchFile);
        Assert.True(ZVGlobalConfig.readConfigFile());

        var list = ZVGlobalConfig.GameSwitchList;
        // 20 defaults plus MY_SWITCH. The entries with an empty name or an empty key are not
        // added.
        Assert.Equal(21, list.Count);
        Assert.Equal("REQUIRE_DEBUG", list.Keys.First());
        // Index 19 is still a default, so the built-in order is kept and the new switch follows at
        // index 20.
        Assert.Equal("OPEN_KEYBOARD_BACK", list.Keys.ElementAt(19));
        Assert.True(list["SHOW_FPS"].value);
        // Only the exact text "True" turns a switch on; the lower-case "true" leaves OPEN_LOG off.
        Assert.False(list["OPEN_LOG"].value);
        Assert.True(list["CLOSE_GUIDE"].value);
        Assert.Equal("重新引用", list["REQUIRE_DEBUG"].name);
        var added = list["MY_SWITCH"];
        // A switch added by the file starts off, even though its element says True.
        Assert.Equal(("MY_SWITCH", "mine", false), (added.key, added.name, added.value));
        Assert.True(added.isValid());
        Assert.False(new ZVGlobalConfig.GameSwitch("k", "").isValid());

        // Before the game runs the table answers.
        ZVApplication.Stop();
        Assert.True(ZVGlobalConfig.GetKV("SHOW_FPS"));
        Assert.False(ZVGlobalConfig.GetKV("OPEN_LOG"));
        // An unknown key answers false instead of throwing.
        Assert.False(ZVGlobalConfig.GetKV("NOT_A_SWITCH"));
    }

    [Fact]
    public void A_saved_table_reads_back_the_same()
    {
        using var zorva = new ZorvaWorld();
        zorva.Start(Main.LaunchSceneName);
        // There is no file yet, so this fills the table with defaults that are all off. Without
        // it, switches left on by another test could upset the count of 1 below.
        ZVGlobalConfig.readConfigFile();
        ZVGlobalConfig.GameSwitchList["EDITOR_MAP"].value = true;
        Assert.True(ZVGlobalConfig.saveConfigFile());
        var text = System.IO.File.ReadAllText(ZVGlobalConfig.SwitchFile);
        Assert.StartsWith("<?xml version=\"1.0\" encoding=\"utf-8\"?>", text, StringComparison.Ordinal);
        Assert.Contains("<key>EDITOR_MAP</key>", text, StringComparison.Ordinal);

        Assert.True(ZVGlobalConfig.readConfigFile());
        Assert.True(ZVGlobalConfig.GameSwitchList["EDITOR_MAP"].value);
        Assert.Equal(1, ZVGlobalConfig.GameSwitchList.Values.Count(s => s.value));
    }

    [Fact]
    public void Without_the_file_the_table_holds_the_twenty_defaults_all_off()
    {
        using var zorva = new ZorvaWorld(DeviceProfile.Android);
        zorva.Start(Main.LaunchSceneName);
        zorva.Log.Clear();

        // A missing file is a normal case: the result is false and the defaults apply, whereas
        // malformed XML throws.
        Assert.False(ZVGlobalConfig.readConfigFile());

        Assert.Equal(20, ZVGlobalConfig.GameSwitchList.Count);
        Assert.All(ZVGlobalConfig.GameSwitchList.Values, s => Assert.False(s.value));
        Assert.Contains(zorva.Log.Console, c => c.Line.EndsWith("not exists = " + ZVGlobalConfig.SwitchFile, StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_that_is_not_well_formed_is_an_error_for_the_caller()
    {
        using var zorva = new ZorvaWorld();
        zorva.Start(Main.LaunchSceneName);
        zorva.Temp.Write("game/files/GameGlobalConfig.swtich", "<rwx><switch>");
        Assert.ThrowsAny<System.Xml.XmlException>(() => ZVGlobalConfig.readConfigFile());
    }

    [Fact]
    public void While_the_game_runs_a_switch_is_the_Lua_global_of_its_name_whatever_the_table_says()
    {
        // The script and the file disagree on OPEN_LOG, so the answer shows which one wins.
        // CLOSE_GUIDE is not set by this script and reads as off.
        using var w = new ScriptWorld(main: "SHOW_FPS = true OPEN_LOG = false");
        w.Zorva.Temp.Write("game/files/GameGlobalConfig.swtich", File(Switch("OPEN_LOG", "打印日志", "True")));
        ZVGlobalConfig.readConfigFile();

        Assert.True(ZVGlobalConfig.GetKV("SHOW_FPS"));
        Assert.False(ZVGlobalConfig.GetKV("OPEN_LOG"));
        Assert.False(ZVGlobalConfig.GetKV("CLOSE_GUIDE"));
        Assert.True(w.Eval<bool>("Zorva.ZVGlobalConfig.GetKV('SHOW_FPS')"));

        w.Lua.Dispose();
        w.Log.Clear();
        // The table has SHOW_FPS off as well, so the result alone proves little; the console line
        // shows that the missing Lua environment was noticed.
        Assert.False(ZVGlobalConfig.GetKV("SHOW_FPS"));
        Assert.Contains(w.Log.Console, c => c.Line == "未运行游戏");
    }
}
