using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorva.Engine;
using Zorva.Engine.UI;
using Zorva.Lua;

namespace Zorva.Benchmarks.UIHelpers;

/// <summary>
/// A script wiring its function to a button through the helper library (<c>button:AddListener(f)</c>
/// after <c>RemoveAllListeners</c>) and one click on it, a press frame and a release frame through
/// the event system, against the plain engine doing the same with a .NET listener. The difference
/// is what the helper's closure and the call into Lua add to a click.
/// </summary>
[MemoryDiagnoser]
public class ExtensionClickBenchmarks
{
    private const float FrameTime = 1f / 60f;

    private HeadlessHost host = null!;
    private LuaEnvironment? env;
    private LuaFunction? wire;
    private Button button = null!;
    private Action onClick = null!;
    private Vector2 center;
    private int clicks;

    [GlobalSetup(Target = nameof(EngineButtonClick))]
    public void SetupEngine()
    {
        Setup();
        onClick = () => clicks++;
        EngineButtonClick();
        if (clicks != 1)
        {
            throw new InvalidOperationException("the button's click did not arrive");
        }
    }

    [GlobalSetup(Target = nameof(ScriptHelperClick))]
    public void SetupScript()
    {
        Setup();
        env = new LuaEnvironment();
        ZVLuaTypes.Register(env);
        env.SetGlobal("button", button);
        env.DoString("""
            clicks = 0
            local function clicked(obj) clicks = clicks + 1 end
            function wire()
                button:RemoveAllListeners()
                button:AddListener(clicked)
            end
            """).ThrowIfFailed();
        wire = env.GetGlobal<LuaFunction>("wire");
        ScriptHelperClick();
        if (env.GetGlobal<long>("clicks") != 1)
        {
            throw new InvalidOperationException("the click did not reach the script");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        wire?.Dispose();
        env?.Dispose();
        Logger.LogLevel = 1;
    }

    [Benchmark(Baseline = true)]
    public void EngineButtonClick()
    {
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(onClick);
        Click();
    }

    [Benchmark]
    public void ScriptHelperClick()
    {
        wire!.Call().ThrowIfFailed();
        Click();
    }

    private void Click()
    {
        host.Input.PointerDown(center);
        host.RunFrame(FrameTime);
        host.Input.PointerUp(center);
        host.RunFrame(FrameTime);
    }

    private void Setup()
    {
        Logger.LogLevel = 0;
        host = new HeadlessHost(new WorldOptions { DataFolder = Path.Combine(Path.GetTempPath(), "zorva-bench", "Assets") });
        var world = host.World;
        world.CreateObject("EventSystem").AddComponent<EventSystem>();
        var canvas = world.CreateLayoutObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var target = canvas.CreateChild("Buy", layout: true);
        target.LayoutRect!.SizeDelta = new Vector2(200, 80);
        target.AddComponent<Image>();
        button = target.AddComponent<Button>();
        center = new Vector2(world.Screen.Width * 0.5f, world.Screen.Height * 0.5f);
        host.Input.PointerMove(center);
        host.RunFrames(2, FrameTime);
    }
}
