using BenchmarkDotNet.Attributes;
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
    private ClickScene scene = null!;
    private LuaEnvironment? env;
    private LuaFunction? register;
    private Button? button;
    private Action onClick = null!;
    private int clicks;

    [GlobalSetup(Target = nameof(EngineButtonClick))]
    public void SetupEngine()
    {
        scene = new ClickScene("Target");
        button = scene.Target.AddComponent<Button>();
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
        scene = new ClickScene("Target");
        var listener = scene.Target.AddComponent<UIClickListener>();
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
        scene.Click();
    }

    [Benchmark]
    public void LuaListenerClick()
    {
        register!.Call().ThrowIfFailed();
        scene.Click();
    }
}
