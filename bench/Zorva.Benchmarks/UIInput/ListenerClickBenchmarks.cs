using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorva.Engine;
using Zorva.Engine.UI;
using Zorva.Lua;

namespace Zorva.Benchmarks.UIInput;

/// <summary>
/// A script registering its click function on a listener and one click on it (a press frame and a
/// release frame through the event system, the click handed to Lua), against the plain engine
/// doing the same with a .NET listener on a button. The difference is what the listener and the
/// script channel add to a click.
/// </summary>
[MemoryDiagnoser]
public class ListenerClickBenchmarks
{
    private const float FrameTime = 1f / 60f;

    private HeadlessHost host = null!;
    private LuaEnvironment? env;
    private LuaFunction? register;
    private Button? button;
    private Action onClick = null!;
    private Vector2 center;
    private int clicks;

    [GlobalSetup(Target = nameof(EngineButtonClick))]
    public void SetupEngine()
    {
        var target = Setup();
        button = target.AddComponent<Button>();
        onClick = () => clicks++;
        EngineButtonClick();
        if (clicks != 1)
        {
            throw new InvalidOperationException("the button's click did not arrive");
        }
    }

    [GlobalSetup(Target = nameof(LuaListenerClick))]
    public void SetupLua()
    {
        var listener = Setup().AddComponent<UIClickListener>();
        env = new LuaEnvironment();
        ZVLuaTypes.Register(env);
        env.SetGlobal("listener", listener);
        env.DoString("""
            clicks = 0
            function register()
                listener:RegisterEvent(function(id, l) clicks = clicks + 1 end)
            end
            """).ThrowIfFailed();
        register = env.GetGlobal<LuaFunction>("register");
        LuaListenerClick();
        if (env.GetGlobal<long>("clicks") != 1)
        {
            throw new InvalidOperationException("the click did not reach the script");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        register?.Dispose();
        env?.Dispose();
        Logger.LogLevel = 1;
    }

    [Benchmark(Baseline = true)]
    public void EngineButtonClick()
    {
        button!.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(onClick);
        Click();
    }

    [Benchmark]
    public void LuaListenerClick()
    {
        register!.Call().ThrowIfFailed();
        Click();
    }

    private void Click()
    {
        host.Input.PointerDown(center);
        host.RunFrame(FrameTime);
        host.Input.PointerUp(center);
        host.RunFrame(FrameTime);
    }

    private SceneObject Setup()
    {
        Logger.LogLevel = 0;
        host = new HeadlessHost(new WorldOptions { DataFolder = Path.Combine(Path.GetTempPath(), "zorva-bench", "Assets") });
        var world = host.World;
        world.CreateObject("EventSystem").AddComponent<EventSystem>();
        var canvas = world.CreateLayoutObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var target = canvas.CreateChild("Target", layout: true);
        target.LayoutRect!.SizeDelta = new Vector2(200, 80);
        target.AddComponent<Image>();
        center = new Vector2(world.Screen.Width * 0.5f, world.Screen.Height * 0.5f);
        host.Input.PointerMove(center);
        host.RunFrames(2, FrameTime);
        return target;
    }
}
