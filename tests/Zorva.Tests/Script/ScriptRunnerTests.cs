/*
 * Runs Lua files through ZVScriptRunner.Run and checks the exit code, the number of frames stepped
 * and the text written to the error writer. The constructor copies the demo's content to a
 * temporary folder, and xUnit makes a new instance for each case, so a case may delete or bundle
 * scripts without touching another. Tests write a script or pick a demo one, pass it to Run, then
 * read the static ZVScriptRunner.FramesRun, which has to be read before another run replaces it.
 */
namespace Zorva.Tests.Script;

/// <summary>The script runner on a copy of the demo's scripts and scenes, loose or bundled.</summary>
[Collection(nameof(FrameworkState))]
public sealed class ScriptRunnerTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly LogCapture log = new(level: 1, hookCallbacks: false);
    private readonly StringWriter error = new();

    /// <summary>
    /// Data has to be set before the copy, because it is the copy's target and later the runner's
    /// data folder.
    /// </summary>
    public ScriptRunnerTests()
    {
        Data = temp.P("game/Assets");
        DemoScripts.CopyTo(Data);
    }

    private string Data { get; }

    /// <summary>
    /// Each demo test file gives two cases, one with loose scripts and one with bundles. The
    /// ordinal sort keeps the case order independent of the file system and the culture.
    /// </summary>
    public static TheoryData<string, bool> DemoTests()
    {
        var data = new TheoryData<string, bool>();
        foreach (var file in Directory.GetFiles(Path.Combine(DemoScripts.RepoAssets(), "Lua", "Tests"), "*.lua").Order(StringComparer.Ordinal))
        {
            data.Add(Path.GetFileName(file), false);
            data.Add(Path.GetFileName(file), true);
        }
        return data;
    }

    public void Dispose()
    {
        log.Dispose();
        temp.Dispose();
    }

    [Theory]
    [MemberData(nameof(DemoTests))]
    public void The_demos_Lua_tests_pass_through_the_runner(string file, bool fromBundles)
    {
        if (fromBundles)
        {
            BundleAllScripts();
        }
        var code = Run(Path.Combine(Data, "Lua", "Tests", file), frames: 120, useBundles: fromBundles);
        Assert.True(code == 0, error.ToString() + string.Join("\n", log.Errors));
        // Exit code 0 alone proves little, since a script that never quits also ends with 0 at the
        // frame limit. Fewer than 120 frames shows that the script ended the run itself.
        Assert.True(ZVScriptRunner.FramesRun < 120, "the test did not call quit");
        Assert.False(ZVApplication.IsStarted);
    }

    [Fact]
    public void A_script_that_raises_exits_with_1_and_the_message_and_stack_on_standard_error()
    {
        var file = temp.Write("bad.lua", "local function inner() error('script broke') end\ninner()\n");
        Assert.Equal(1, Run(file, frames: 10));
        var text = error.ToString();
        Assert.Contains("bad.lua:1: script broke", text, StringComparison.Ordinal);
        Assert.Contains("stack traceback", text, StringComparison.Ordinal);
        Assert.Contains("inner", text, StringComparison.Ordinal);
        Assert.Equal(0, ZVScriptRunner.FramesRun);
    }

    [Fact]
    public void An_error_in_a_later_frame_also_exits_with_1()
    {
        // Unlike an error while loading, one inside Update does not end the run: all 10 frames are
        // stepped and only the exit code tells. The counter equals 3 just once, so one matching
        // log line is expected.
        var file = temp.Write("late.lua", "local n = 0\nfunction Update() n = n + 1 if n == 3 then error('frame three') end end\nZorva.ForLua.startLuaLooper()\n");
        Assert.Equal(1, Run(file, frames: 10));
        Assert.Equal(10, ZVScriptRunner.FramesRun);
        Assert.Single(log.Errors, e => e.StartsWith("luaUpdate err : ", StringComparison.Ordinal) && e.Contains("frame three", StringComparison.Ordinal));
    }

    /// <summary>
    /// The last two numbers are the exit code and the frames run under a limit of 7. Quitting in
    /// the main chunk gives 0 frames, quitting in the fourth Update gives 4, and never quitting
    /// uses up all 7 and still exits with 0.
    /// </summary>
    [Theory]
    [InlineData("quit(3)", 3, 0)]
    [InlineData("quit()", 0, 0)]
    [InlineData("local n = 0 function Update() n = n + 1 if n == 4 then quit(5) end end Zorva.ForLua.startLuaLooper()", 5, 4)]
    [InlineData("-- never quits", 0, 7)]
    public void The_runner_steps_frames_until_quit_or_the_limit(string script, int expectedCode, int expectedFrames)
    {
        var file = temp.Write("q.lua", script);
        Assert.Equal(expectedCode, Run(file, frames: 7));
        Assert.Equal(expectedFrames, ZVScriptRunner.FramesRun);
    }

    [Fact]
    public void A_script_builds_places_and_destroys_a_chain_of_200000_objects()
    {
        // Each child sits 1 further along x than its parent, so the leaf's world x is 200000,
        // which a float holds exactly. Position, activity and destruction all have to pass through
        // 200000 levels, where code recursing once per level could run out of stack. The script
        // keeps cur so that it can ask the leaf after the root is gone.
        var file = temp.Write("deep.lua", """
            local world = Zorva.ZVApplication.World
            local root = world:CreateObject("root")
            local cur = root
            for i = 1, 200000 do
                cur = cur:CreateChild("c")
                cur.Transform.LocalPosition = System.Numerics.Vector3(1, 0, 0)
            end
            assert(cur.Transform.Position.X == 200000, "leaf at " .. cur.Transform.Position.X)
            root:SetActive(false)
            assert(not cur.ActiveInHierarchy, "leaf still active")
            world:DestroyImmediate(root)
            assert(cur.IsDestroyed, "leaf not destroyed")
            quit(0)
            """);

        Assert.True(Run(file, frames: 5) == 0, error.ToString() + string.Join("\n", log.Errors));
    }

    private int Run(string file, int frames, bool useBundles = false) =>
        ZVScriptRunner.Run(new ZVScriptRunner.Options { ScriptFile = file, DataFolder = Data, Frames = frames, UseAssetBundle = useBundles }, error);

    /// <summary>Every script of the copy as a built-in Lua bundle, the way the content builder names them.</summary>
    private void BundleAllScripts()
    {
        var lua = Path.Combine(Data, "Lua");
        var bundles = Path.Combine(Data, "StreamingAssets", "android");
        foreach (var file in Directory.GetFiles(lua, "*.lua", SearchOption.AllDirectories))
        {
            // Turns a path into a module path with forward slashes and without the four characters
            // of ".lua": Game/Login/LoginFlow.lua becomes Game/Login/LoginFlow. GetFiles has
            // already returned a full array, so deleting files in this loop does not disturb it.
            var module = Path.GetRelativePath(lua, file).Replace('\\', '/')[..^4];
            StartupScripts.WriteBundle(bundles, module, File.ReadAllText(file));
            // The runner reads the test file itself; every module it requires must come from a bundle.
            if (!module.StartsWith("Tests/", StringComparison.Ordinal))
            {
                File.Delete(file);
            }
        }
    }
}
