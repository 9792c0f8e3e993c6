using Zorva.Engine;
using Zorva.Lua;

namespace Zorva.Tests;

/// <summary>
/// A started framework with its Lua environment: the test's hot-fix and main scripts (loose files
/// of the data folder unless bundles are asked for), "LaunchScene" loaded and its first frame run.
/// </summary>
public sealed class ScriptWorld : IDisposable
{
    public ScriptWorld(string? main = null, string? hotfix = null, bool useBundles = false, Action<ZorvaWorld>? prepare = null,
        DeviceProfile? profile = null, ZVHostOptions? options = null)
    {
        Zorva = new ZorvaWorld(profile);
        ConfigManager.IsUseAssetBundle = useBundles;
        if (main is not null)
        {
            WriteScript("main", main);
        }
        if (hotfix is not null)
        {
            WriteScript("Hotfix/hotfixmain", hotfix);
        }
        prepare?.Invoke(Zorva);
        Zorva.Start(Main.LaunchSceneName, options);
        Zorva.Host.RunFrame();
    }

    public ZorvaWorld Zorva { get; }

    public World World => Zorva.World;

    public HeadlessHost Host => Zorva.Host;

    public LogCapture Log => Zorva.Log;

    public LuaManager Lua => LuaManager.Instance;

    public LuaEnvironment Env => Lua.GetLuaEnv() ?? throw new InvalidOperationException("no Lua environment");

    /// <summary>A script as a loose file and as a built-in bundle, for either storage mode.</summary>
    private void WriteScript(string modulePath, string source)
    {
        StartupScripts.WriteLoose(Zorva.DataFolder, modulePath, source);
        StartupScripts.WriteBundle(Path.Combine(Zorva.DataFolder, "StreamingAssets", "android"), modulePath, source);
    }

    /// <summary>Runs code that must succeed.</summary>
    public void Do(string code)
    {
        var r = Env.DoString(code, "test");
        Assert.True(r.Success, r.ToString());
    }

    /// <summary>The value of a Lua expression.</summary>
    public T? Eval<T>(string expression)
    {
        var r = Env.DoString<T>("return " + expression, out var value, "test");
        Assert.True(r.Success, r.ToString());
        return value;
    }

    /// <summary>Error lines logged so far, time prefix removed.</summary>
    public IReadOnlyList<string> Errors => Log.Errors;

    public void Dispose() => Zorva.Dispose();
}
