/*
 * Checks PlatformManager, the object through which scripts reach the platform: running Lua text,
 * calling activity methods, files, clipboard, web addresses, permissions and messages from the
 * native side. Calls go down through the current plugin or the world's services; answers come back
 * as return values or through a Lua table given to Bind. Each test starts with a default world,
 * and UseWorld swaps it where another profile or plugin is needed. Results that arrive later need
 * frames to be run first.
 */
using System.IO.Compression;
using System.Text;
using Zorva.Engine;
using Zorva.Engine.Platform;
using Zorva.Engine.UI;

namespace Zorva.Tests.Platform;

[Collection(nameof(FrameworkState))]
public sealed class PlatformManagerTests : IDisposable
{
    private ScriptWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Looked up on each use and not cached, because UseWorld replaces the world that the instance
    /// works with.
    /// </summary>
    private PlatformManager Platform => PlatformManager.Instance;

    private void UseWorld(DeviceProfile profile, ZVHostOptions? options = null)
    {
        // The old world goes first: both use the same static framework state, and disposing it
        // afterwards would tear down what the new one has just set up.
        world.Dispose();
        world = new ScriptWorld(profile: profile, options: options);
    }

    /// <summary>
    /// A single result is stored under the key itself. Several get the key plus an index from 0, so
    /// two results under v become v0 and v1, and an empty key is replaced by the word key. The last
    /// case returns nothing: its global assignment lands in the table, which shows that the script
    /// runs with the table as its environment.
    /// </summary>
    [Theory]
    [InlineData("return 1, 2, 3", "", "key0=1 key1=2 key2=3")]
    [InlineData("return 5", "r", "r=5")]
    [InlineData("return 5", "", "key=5")]
    [InlineData("return 'a', true", "v", "v0=a v1=true")]
    [InlineData("x = 7", "r", "x=7")]
    public void DoLuaString_puts_the_results_in_the_table(string script, string key, string expected)
    {
        world.Do("t = {}");
        var table = world.Eval<Zorva.Lua.LuaTable>("t")!;
        Platform.DoLuaString(script, key, table);
        // The order of pairs is not defined, so the keys are sorted before they are joined;
        // otherwise the comparison could fail at random.
        world.Do("""
            local keys = {}
            for k in pairs(t) do keys[#keys + 1] = k end
            table.sort(keys)
            local parts = {}
            for _, k in ipairs(keys) do parts[#parts + 1] = k .. '=' .. tostring(t[k]) end
            result = table.concat(parts, ' ')
            """);
        Assert.Equal(expected, world.Eval<string>("result"));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void DoLuaString_without_a_table_does_nothing_and_a_bad_script_is_one_logged_line()
    {
        // A null table ends the call without an error line; the single error asserted below
        // belongs to the broken script.
        Platform.DoLuaString("return 1", "", null!);
        world.Do("t = {}");
        Platform.DoLuaString("return (", "k", world.Eval<Zorva.Lua.LuaTable>("t")!);
        Assert.Equal(0, world.Eval<int>("#t"));
        var error = Assert.Single(world.Errors);
        Assert.StartsWith("DoLuaString err : ", error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_activity_calls_without_an_activity_give_the_empty_results()
    {
        // The absent plugin has no activity. Each call then gives the empty value of its type (-1,
        // false or null) and logs one error, four in all.
        UseWorld(DeviceProfile.Android, new ZVHostOptions { Plugin = "absent", Exit = _ => { } });
        Assert.Equal(-1, Platform.CallFuncInt("GetLevel", "x"));
        Assert.False(Platform.CallFunc("Any", "x"));
        Assert.Null(Platform.CallFuncString("Any", "x"));
        Assert.False(Platform.CallFuncBool("Any", "x"));
        Assert.Equal(4, world.Errors.Count(e => e == "currentActivity is null!!!"));
    }

    [Theory]
    [InlineData("Echo", "hi", "hi!", true, -1)]
    [InlineData("Flag", "yes", null, true, -1)]
    [InlineData("Count", "abc", null, false, 3)]
    public void The_activity_calls_reach_its_methods_with_their_typed_results(string method, string argument, string? text, bool flag, int number)
    {
        // The activity knows only registered methods, so the test supplies one for each result
        // type: string, bool and int.
        var activity = ((ZVDesktopPlugin)ZVPlatformPlugins.Current).Activity;
        activity.Register("Echo", s => s + "!");
        activity.Register("Flag", s => s == "yes");
        activity.Register("Count", s => s.Length);
        // CallFunc reports that the method ran, whatever it returned. The typed calls below give
        // their empty value when the result has another type: Echo returns a string, so
        // CallFuncInt gives -1, while Count of abc gives 3.
        Assert.True(Platform.CallFunc(method, argument));
        Assert.Equal(text, Platform.CallFuncString(method, argument));
        // The flag is true in the Echo row as well, so the method name is needed to expect true
        // from Flag alone.
        Assert.Equal(flag && method == "Flag", Platform.CallFuncBool(method, argument));
        Assert.Equal(number, Platform.CallFuncInt(method, argument));
    }

    [Fact]
    public void A_call_naming_a_method_that_does_not_exist_is_one_logged_line_and_the_empty_result()
    {
        // Lines from the world's start are dropped, so what is counted below comes from this call.
        world.Log.Clear();
        Assert.Equal(-1, Platform.CallFuncInt("NoSuchMethod", "{}"));
        var line = Assert.Single(world.Log.Console, c => c.Line.Contains("NoSuchMethod", StringComparison.Ordinal));
        Assert.Contains("not found", line.Line, StringComparison.OrdinalIgnoreCase);
        // The game goes on: the next call works.
        ((ZVDesktopPlugin)ZVPlatformPlugins.Current).Activity.Register("Len", s => s.Length);
        Assert.Equal(2, Platform.CallFuncInt("Len", "ab"));
    }

    [Fact]
    public void WriteFile_writes_the_text_with_a_byte_order_mark_and_a_line_end()
    {
        Platform.WriteFile("notes/x.txt", "x");
        var path = Path.Combine(ConfigManager.WriteablePathRoot, "notes/x.txt");
        // The bytes are the UTF-8 mark EF BB BF, the letter x as 0x78, and the platform's own line
        // end.
        Assert.Equal([0xEF, 0xBB, 0xBF, 0x78, .. Encoding.ASCII.GetBytes(Environment.NewLine)], File.ReadAllBytes(path));
        // Reading drops the mark but keeps the line end.
        Assert.Equal("x" + Environment.NewLine, Platform.ReadFile("notes/x.txt"));
        Platform.WriteFile("notes/x.txt", "yz");
        // The second write replaced the text and did not append to it, and a backslash in the name
        // leads to the same file.
        Assert.Equal("yz" + Environment.NewLine, Platform.ReadFile("notes\\x.txt"));
        Platform.SafeDeleteFile("notes/x.txt");
        Assert.False(File.Exists(path));
    }

    /// <summary>
    /// The second name enters a and then climbs two levels, so it ends one above the root although
    /// it starts inside. An empty name is refused as well.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("a/../../outside.txt")]
    [InlineData("")]
    public void File_names_that_leave_the_writeable_root_are_refused(string name)
    {
        // Neither call throws: the write is refused with an error line, and the read gives null.
        Platform.WriteFile(name, "x");
        Assert.Null(Platform.ReadFile(name));
        Assert.False(File.Exists(world.Zorva.Temp.P("game/outside.txt")));
        Assert.Contains(world.Errors, e => e.StartsWith("WriteFile refused: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_native_message_before_Bind_goes_to_the_console_only_and_after_Bind_to_onCallback()
    {
        var bridge = world.World.Find(PlatformManager.BridgeObjectName)!;
        Assert.Same(Platform.zvBridge, bridge.GetComponent<ZVBridge>());
        // The handler records whether self is the bound table, so the prefix true below proves
        // that it is called as a method of pm.
        world.Do("got = {} pm = { onCallback = function(self, text) got[#got + 1] = tostring(self == pm) .. ':' .. text end }");

        // Native code addresses the bridge by object name and method name, which this call
        // imitates. With nothing bound yet, the text reaches the console and is not kept for
        // later.
        bridge.SendMessage("CallBack", "early");
        Assert.Contains(world.Log.Console, c => c.Line == "BridgeCallBack:early");
        Assert.Equal(0, world.Eval<int>("#got"));

        world.Do("Zorva.PlatformManager.Instance:Bind(pm)");
        bridge.SendMessage("CallBack", """{"a":1}""");
        Assert.Equal("""true:{"a":1}""", world.Eval<string>("got[1]"));

        Platform.Dispose();
        // The bridge object still takes the message, but Dispose has released the binding, so the
        // count stays at 1.
        bridge.SendMessage("CallBack", "late");
        Assert.Equal(1, world.Eval<int>("#got"));
    }

    [Fact]
    public void Pause_and_focus_changes_from_the_window_reach_the_bound_functions()
    {
        // Both functions write to one list, so the assertion covers the order across pause and
        // focus as well as the values.
        world.Do("""
            seen = {}
            Zorva.PlatformManager.Instance:Bind({
                onAppPause = function(self, p) seen[#seen + 1] = 'pause:' .. tostring(p) end,
                onAppFocus = function(self, f) seen[#seen + 1] = 'focus:' .. tostring(f) end })
            """);
        world.World.SendApplicationFocus(false);
        world.World.SendApplicationPause(true);
        world.World.SendApplicationPause(false);
        world.World.SendApplicationFocus(true);
        Assert.Equal("focus:false pause:true pause:false focus:true", world.Eval<string>("table.concat(seen, ' ')"));
    }

    [Fact]
    public void Copy2Clipboard_puts_the_text_on_the_worlds_clipboard()
    {
        world.Do("Zorva.PlatformManager.Instance:Copy2Clipboard('invite code 42')");
        Assert.Equal("invite code 42", UIClipboard.Of(world.World).GetText());
    }

    /// <summary>
    /// The scheme decides. An address with a shell command behind it is still one https address and
    /// is handed on whole as a single Uri; the same command without a scheme is not a web address
    /// and is refused.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/page?a=1", true)]
    [InlineData("http://127.0.0.1:8080/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://x.org/; rm -rf ~", true)]
    [InlineData("; rm -rf ~", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_opened_and_as_one_argument(string url, bool opened)
    {
        var seen = new List<Uri>();
        // Replaces the step that would start a browser and records what gets that far.
        UrlOpener.Of(world.World).Backend = u =>
        {
            seen.Add(u);
            return true;
        };
        Platform.OpenURL(url);
        Assert.Equal(opened ? 1 : 0, seen.Count);
        if (!opened)
        {
            Assert.Contains(world.Log.Console, c => c.Severity == LogSeverity.Warning && c.Line.Contains("only http and https", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Permissions_are_granted_on_the_desktop()
    {
        // The default world counts permissions as held, so a request has nothing to ask: even
        // after a frame the script gets no answer, and the global is still nil.
        Assert.True(Platform.HasPermission("android.permission.CAMERA"));
        world.Do("pm = { onCallback = function(self, t) answered = t end } Zorva.PlatformManager.Instance:Bind(pm)");
        Platform.RequestPermission("android.permission.CAMERA");
        world.Host.RunFrame();
        Assert.Null(world.Eval<string>("answered"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Permissions_are_asked_and_answered_on_the_android_profile(bool grant)
    {
        // The world must be swapped before the plugin is fetched, or the answer function would be
        // set on the plugin of the disposed world.
        UseWorld(DeviceProfile.Android);
        var plugin = (ZVDesktopPlugin)ZVPlatformPlugins.Current;
        var asked = new List<string>();
        // Takes the place of the user's decision and notes each question.
        plugin.PermissionAnswer = p =>
        {
            asked.Add(p);
            return grant;
        };
        world.Do("answers = {} Zorva.PlatformManager.Instance:Bind({ onCallback = function(self, t) answers[#answers + 1] = t end })");
        Assert.False(Platform.HasPermission("android.permission.RECORD_AUDIO"));
        Platform.RequestPermission("android.permission.RECORD_AUDIO");
        // The answer is not given inside RequestPermission. It reaches the script with the next
        // frame, so a script can finish its own step first.
        Assert.Equal(0, world.Eval<int>("#answers"));
        world.Host.RunFrame();
        Assert.Equal($$"""{"event":"permission","permission":"android.permission.RECORD_AUDIO","granted":{{(grant ? "true" : "false")}}}""", world.Eval<string>("answers[1]"));
        Assert.Equal(grant, Platform.HasPermission("android.permission.RECORD_AUDIO"));
        // One question in total: the two HasPermission calls look up the state without asking.
        Assert.Equal(["android.permission.RECORD_AUDIO"], asked);
    }

    /// <summary>
    /// The tablet has its own profile but reports the same platform name as the phone.
    /// </summary>
    [Theory]
    [InlineData("android", "Android")]
    [InlineData("tablet", "Android")]
    public void The_platform_name_follows_the_profile(string profile, string expected)
    {
        UseWorld(DeviceProfile.FromName(profile)!);
        Assert.Equal(expected, Platform.GetPlatform());
        Assert.Equal("1.0.0", Platform.GetVersion());
        Assert.Equal(ConfigManager.WriteablePathRoot, Platform.GetSDPath());
    }

    [Fact]
    public void A_desktop_outside_the_editors_platforms_is_reported()
    {
        // The expected result holds on Linux, so elsewhere the test returns without checking
        // anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        Assert.Equal("NAN", Platform.GetPlatform());
        Assert.Contains("Check The RuntimePlatform", world.Errors);
    }

    /// <summary>
    /// Status 1 comes with the file's text and status 0 with an error message. The expected text is
    /// compared as a prefix, so what follows in the error message may vary.
    /// </summary>
    [Theory]
    [InlineData("cfg/notice.txt", "1:notice text")]
    [InlineData("cfg/missing.txt", "0:File not found: ")]
    public void ReadAssetsFile_reads_a_built_in_file_and_calls_back_with_status_and_text(string name, string expected)
    {
        world.Zorva.Temp.Write("game/Assets/StreamingAssets/cfg/notice.txt", "notice text");
        // The global stays nil until the callback runs, which is how the loop below knows when to
        // stop.
        world.Do($"Zorva.PlatformManager.Instance:ReadAssetsFile('{name}', function(status, text) answer = status .. ':' .. text end)");
        // The frame bound ends the loop if no callback comes; the assertion after it then fails on
        // the missing answer.
        for (var i = 0; i < Zorva.Tests.Http.NetHostWorld.FrameBound && world.Eval<string>("answer") is null; i++)
        {
            world.Host.RunFrame();
            // The file is read by a web request: wait for it, not for a fixed time.
            Zorva.Engine.Web.WebSession.Default.WaitForActivity(TimeSpan.FromMilliseconds(50));
        }
        Assert.StartsWith(expected, world.Eval<string>("answer"), StringComparison.Ordinal);
        Assert.DoesNotContain("missing", expected, StringComparison.Ordinal);
    }

    [Fact]
    public void ShowFPS_adds_the_frame_rate_window_once()
    {
        Platform.ShowFPS();
        Platform.ShowFPS();
        // The second call finds the window already there, so a script may call ShowFPS repeatedly.
        Assert.Single(Platform.SceneObject.GetComponents<ZVFPS>());
    }
}
