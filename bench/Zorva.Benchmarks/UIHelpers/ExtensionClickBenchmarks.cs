using BenchmarkDotNet.Attributes;
using Zorva.Benchmarks.UIInput;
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
    private ClickScene scene = null!;
    private LuaEnvironment? env;
    private LuaFunction? wire;
    private Button button = null!;
    private Action onClick = null!;
    private int clicks;

    [GlobalSetup(Target = nameof(EngineButtonClick))]
    public void SetupEngine()
    {
        scene = new ClickScene("Buy");
        button = scene.Target.AddComponent<Button>();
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
        scene = new ClickScene("Buy");
        button = scene.Target.AddComponent<Button>();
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
        scene.Click();
    }

    [Benchmark]
    public void ScriptHelperClick()
    {
        wire!.Call().ThrowIfFailed();
        scene.Click();
    }
}
