using System.Collections;
using System.Text;
using Zorva.Engine;

namespace Zorva;

/// <summary>
/// The soft restart: over three frames it restarts a fixed list of managers (while the old Lua
/// environment still answers their callbacks), collects garbage, rebuilds the Lua environment and
/// runs the hot-fix and main scripts again with LUA_GAMESTART_PARAM set to the reason.
/// Lives on the object "RESTARTGAME" of the current scene.
/// </summary>
public sealed class RestartGame : Behaviour
{
    public const string ObjectName = "RESTARTGAME";
    public const string DefaultReason = "CompleteUpdate";

    /// <summary>Raised when a restart has run the new main script; the number counts restarts of the run.</summary>
    internal static event Action<int>? Completed;

    private static int restarts;

    /// <summary>True from a restart's request until its new main script has run.</summary>
    internal static bool InProgress { get; private set; }

    protected override void OnCreate() => Logger.Log("RestartGame Awake!!!");

    /// <summary>Starts the three-frame restart.</summary>
    public void Restart(string name)
    {
        InProgress = true;
        StartRoutine(Run(name));
    }

    /// <summary>The Lua line that sets the start parameter, the reason quoted so it stays one assignment.</summary>
    internal static string StartParamLine(string? name)
    {
        var reason = string.IsNullOrEmpty(name) ? DefaultReason : name;
        return "LUA_GAMESTART_PARAM = '" + QuoteLua(reason) + "'";
    }

    private static string QuoteLua(string text)
    {
        var quoted = new StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            switch (c)
            {
                case '\\': quoted.Append(@"\\"); break;
                case '\'': quoted.Append(@"\'"); break;
                case '\n': quoted.Append(@"\n"); break;
                case '\r': quoted.Append(@"\r"); break;
                default:
                    if (c < ' ' || c == '\x7f')
                    {
                        // Three digits, so a digit that follows cannot join the escape.
                        quoted.Append('\\').Append(((int)c).ToString("D3", System.Globalization.CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        quoted.Append(c);
                    }
                    break;
            }
        }
        return quoted.ToString();
    }

    /// <summary>
    /// The managers restarted on frame 1, in their order.
    /// </summary>
    internal static IEnumerable<(string Name, Action Restart)> RestartedManagers()
    {
        yield return (nameof(NetworkManager), static () => NetworkManager.Instance.Restart());
        yield return (nameof(ThreadManager), static () => ThreadManager.Instance.Restart());
        yield return (nameof(NotificationManager), static () => NotificationManager.Instance.Restart());
        yield return (nameof(PlatformManager), static () => PlatformManager.Instance.Restart());
        yield return (nameof(AwbManager), static () => AwbManager.Instance.Restart());
        yield return (nameof(AutoReleasePool), static () => AutoReleasePool.Instance.Restart());
        if (ConfigManager.IsUseAssetBundle)
        {
            yield return (nameof(AssetBundleManager), static () => AssetBundleManager.Instance.Restart());
        }
        yield return (nameof(ResourceManager), static () => ResourceManager.Instance.Restart());
        yield return (nameof(DownloadManager), static () => DownloadManager.Instance.Restart());
        yield return (nameof(GifManager), static () => GifManager.Instance.Restart());
        yield return (nameof(ObjectPoolManager), static () => ObjectPoolManager.Instance.Restart());
        yield return (nameof(UIManager), static () => UIManager.Instance.Restart());
        yield return (nameof(MovieManager), static () => MovieManager.Instance.Restart());
        yield return (nameof(ZVBehaviorManager), static () => ZVBehaviorManager.Instance.Restart());
    }

    private IEnumerator Run(string name)
    {
        try
        {
            foreach (var step in Steps(name))
            {
                yield return step;
            }
        }
        finally
        {
            // Also when the routine is stopped with its object.
            InProgress = false;
        }
    }

    private IEnumerable<object?> Steps(string name)
    {
        var paramLine = StartParamLine(name);
        Logger.Log("Restart ZVFramework");
        foreach (var (manager, restart) in RestartedManagers())
        {
            try
            {
                restart();
            }
            catch (Exception e)
            {
                // One manager failing must not leave the game without its scripts.
                Logger.LogError("Restart ZVFramework: {0} failed to restart: {1}", manager, e.Message);
            }
        }
        yield return null;

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        yield return null;

        var lua = LuaManager.Instance;
        lua.Restart();
        lua.StartHotfix();
        lua.SafeDoString(paramLine);
        lua.run();
        InProgress = false;
        restarts++;
        Completed?.Invoke(restarts);
    }
}
