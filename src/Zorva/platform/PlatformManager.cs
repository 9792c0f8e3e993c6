/*
 * Passes script requests on to the engine world, the file helpers and the native plug-in, and
 * carries events back through functions read from one bound Lua table. Init creates the bridge
 * object; Bind stores the table and its callbacks, which SendToLua and the pause and focus hooks
 * call only while both table and function are alive. Dispose releases these Lua references and the
 * unpacking tool, so Bind must run again before events reach the scripts. ReadFile, WriteFile and
 * SafeDeleteFile resolve names through RootFile, and the CallFunc methods share CallActivity.
 * SetObbName must come before the other archive methods, which have no path until then.
 */
using System.Collections;
using System.Text;
using System.Text.Json;
using Zorva.Engine;
using Zorva.Engine.Platform;
using Zorva.Engine.UI;
using Zorva.Lua;

namespace Zorva;

/// <summary>
/// The scripts' door to the device: application facts, system actions (addresses, clipboard,
/// quit, permissions), files of the writeable root, the expansion archive, unpacking, running
/// Lua text into a table and calls into the native layer by name. Messages from the native
/// layer (the object "ZorvaBridge"), pause and focus changes go to the functions of the table
/// the scripts bind. Main thread only.
/// </summary>
public sealed class PlatformManager : MonoSingleton<PlatformManager>, IScriptLifetime
{
    /// <summary>The object the native layer sends its text to.</summary>
    public const string BridgeObjectName = "ZorvaBridge";

    /// <summary>
    /// Mode 't' makes load accept text chunks only, and error level 0 leaves the message without an
    /// added position. table.pack keeps the count in r.n, so nil results are counted too. With key
    /// "v", one result sets env.v, two set env.v0 and env.v1, and none leaves env untouched.
    /// </summary>
    private const string DoLuaStringRunner = """
        return function(code, env, key)
            local f, err = load(code, 'chunk', 't', env)
            if not f then error(err, 0) end
            local r = table.pack(f())
            if r.n == 1 then
                env[key] = r[1]
            else
                for i = 1, r.n do env[key .. (i - 1)] = r[i] end
            end
        end
        """;

    public ZVBridge? zvBridge;

    /// <summary>
    /// Besides being the source of the callbacks, this table is passed to each of them as first
    /// argument, so script functions declared with a colon receive it as self.
    /// </summary>
    private LuaTable? luaScriptEnv;
    private LuaFunction? luaOnCallback;
    private LuaFunction? luaOnAppPause;
    private LuaFunction? luaOnAppFocus;
    /// <summary>
    /// Holds the full path built by SetObbName, not the bare name; null until that call, and kept
    /// through Dispose.
    /// </summary>
    private string? obbName;
    private ZVUnzipTool? unzipTool;
    /// <summary>
    /// Compiled on the first DoLuaString and reused while alive, so the runner source is not
    /// compiled again for each script.
    /// </summary>
    private LuaFunction? doLuaStringRunner;

    /// <summary>The manager when it exists in the running world; never creates one.</summary>
    internal static PlatformManager? Existing =>
        mInstance is { IsDestroyed: false } m && ZVApplication.IsStarted && m.SceneObject.Scene?.World == ZVApplication.World ? m : null;

    /// <summary>
    /// The bridge object is kept across scene loads, so text sent to it by name still finds a
    /// receiver after a scene change.
    /// </summary>
    protected override void Init()
    {
        var obj = World.CreateObject(BridgeObjectName);
        World.KeepAcrossLoads(obj);
        zvBridge = obj.AddComponent<ZVBridge>();
    }

    public override void Restart() => Dispose();

    /// <summary>
    /// Restart and OnDestroy both end here, so it has to cope with running more than once and with
    /// a tool that is already destroyed.
    /// </summary>
    public override void Dispose()
    {
        if (unzipTool is not null && !unzipTool.IsDestroyed)
        {
            // Destroys the whole object and not just the component, because UnZipRes created the
            // object solely to carry the tool.
            World.Destroy(unzipTool.SceneObject);
        }
        unzipTool = null;
        LuaCallGuard.Release(ref luaOnCallback);
        LuaCallGuard.Release(ref luaOnAppPause);
        LuaCallGuard.Release(ref luaOnAppFocus);
        LuaCallGuard.Release(ref luaScriptEnv);
        LuaCallGuard.Release(ref doLuaStringRunner);
    }

    protected override void OnDestroy() => Dispose();

    /// <summary>
    /// Replaces the previous binding. After a null table no event reaches the scripts, since the
    /// callers also test luaScriptEnv.
    /// </summary>
    public void Bind(LuaTable lua)
    {
        LuaCallGuard.Release(ref luaOnCallback);
        LuaCallGuard.Release(ref luaOnAppPause);
        LuaCallGuard.Release(ref luaOnAppFocus);
        // Binding the same table again must not release it, as its functions are about to be read
        // from it.
        if (!ReferenceEquals(luaScriptEnv, lua))
        {
            LuaCallGuard.Release(ref luaScriptEnv);
        }
        luaScriptEnv = lua;
        if (lua is not null)
        {
            lua.Owner = this;
        }
        luaOnCallback = LuaCallGuard.ReadFunction(lua, "onCallback", this);
        luaOnAppPause = LuaCallGuard.ReadFunction(lua, "onAppPause", this);
        luaOnAppFocus = LuaCallGuard.ReadFunction(lua, "onAppFocus", this);
    }

    /// <summary>
    /// Text that arrives while no live table and onCallback are bound is dropped, not queued.
    /// </summary>
    public void SendToLua(string jsonOrStr)
    {
        if (luaOnCallback is { IsAlive: true } f && luaScriptEnv is { IsAlive: true } env)
        {
            Check("onCallback err : ", f.Call(env, jsonOrStr));
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (luaOnAppPause is { IsAlive: true } f && luaScriptEnv is { IsAlive: true } env)
        {
            Check("onAppPause err : ", f.Call(env, paused));
        }
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (luaOnAppFocus is { IsAlive: true } f && luaScriptEnv is { IsAlive: true } env)
        {
            Check("onAppFocus err : ", f.Call(env, focused));
        }
    }

    /// <summary>
    /// Scripts receive these exact spellings, for example "IOS" for an iPhone; an unlisted platform
    /// logs an error and gives "NAN" instead of null.
    /// </summary>
    public string GetPlatform()
    {
        switch (World.App.Platform)
        {
            case DevicePlatform.Android:
                return "Android";
            case DevicePlatform.IPhone:
                return "IOS";
            case DevicePlatform.Windows:
                return "Windows";
            case DevicePlatform.Mac:
                return "Mac";
            default:
                Logger.LogError("Check The RuntimePlatform");
                return "NAN";
        }
    }

    public string GetVersion() => World.App.Version;

    /// <summary>Opens an http or https address with the system's opener (never a shell); anything else is refused.</summary>
    public void OpenURL(string url) => UrlOpener.Of(World).Open(url);

    /// <summary>Puts the text on the clipboard (the window's, when one is open).</summary>
    public void Copy2Clipboard(string content)
    {
        try
        {
            UIClipboard.Of(World).SetText(content ?? string.Empty);
        }
        catch (Exception)
        {
            // Copying is a convenience: a failure is ignored.
        }
    }

    /// <summary>
    /// The component check keeps repeated calls from stacking several counters on the same object.
    /// </summary>
    public void ShowFPS()
    {
        if (GetComponent<ZVFPS>() is null)
        {
            SceneObject.AddComponent<ZVFPS>();
        }
    }

    /// <summary>Loads a file of the built-in folder as text, then calls callback(status, text).</summary>
    public void ReadAssetsFile(string fileName, LuaFunction callback)
    {
        var answer = new ZVLuaCallback(callback, "ReadAssetsFile err : ");
        // A null text is turned into an empty string, so the script has to judge failure by the
        // status and not by a nil text.
        DownloadManager.Instance.LoadFileAsync<string>(fileName, (_, status, text) => answer.Answer(status, text ?? string.Empty));
    }

    /// <summary>
    /// Runs <paramref name="script"/> with <paramref name="env"/> as its environment; one result
    /// goes to env[key], several to env[key..0], env[key..1], ... (key "key" when empty).
    /// </summary>
    public void DoLuaString(string script, string key, LuaTable env)
    {
        if (env is null || !env.IsAlive || LuaManager.CurrentEnv is not { IsDisposed: false } lua)
        {
            return;
        }
        // A runner that is no longer alive cannot be called, so it is disposed and compiled again
        // in the current Lua environment.
        if (doLuaStringRunner is not { IsAlive: true })
        {
            doLuaStringRunner?.Dispose();
            // The leading "=" makes Lua show the chunk name as written in its messages.
            if (!lua.DoString<LuaFunction>(DoLuaStringRunner, out var runner, "=DoLuaString").Success || runner is null)
            {
                Logger.LogError("DoLuaString: the runner could not be made");
                return;
            }
            runner.Owner = this;
            doLuaStringRunner = runner;
        }
        Check("DoLuaString err : ", doLuaStringRunner.Call(script ?? string.Empty, env, string.IsNullOrEmpty(key) ? "key" : key));
    }

    /// <summary>
    /// True means only that the activity existed and the call did not throw; whatever it returned
    /// is ignored.
    /// </summary>
    public bool CallFunc(string funcName, string jsonOrStr) => CallActivity(funcName, jsonOrStr, true, out bool _, expectsResult: false);

    public string? CallFuncString(string funcName, string jsonOrStr) =>
        CallActivity<string?>(funcName, jsonOrStr, null, out var value) ? value : null;

    /// <summary>
    /// False stands for a real false answer as well as for a missing activity, a failed call or a
    /// result of another type.
    /// </summary>
    public bool CallFuncBool(string funcName, string jsonOrStr) =>
        CallActivity(funcName, jsonOrStr, false, out bool value) && value;

    /// <summary>
    /// A failure gives -1, which the script cannot tell from a method that really returned -1.
    /// </summary>
    public int CallFuncInt(string funcName, string jsonOrStr) =>
        CallActivity(funcName, jsonOrStr, -1, out int value) ? value : -1;

    public bool HasPermission(string permission) => ZVAndroidFunc.ZVPlugin.HasPermission(permission ?? string.Empty);

    /// <summary>
    /// Asks for the permission. Where it must be asked, the answer reaches the scripts on the
    /// next frame as a native message: {"event":"permission","permission":...,"granted":...}.
    /// </summary>
    public void RequestPermission(string permission)
    {
        permission ??= string.Empty;
        var plugin = ZVAndroidFunc.ZVPlugin;
        if (plugin.HasPermission(permission))
        {
            // An already granted permission sends no message, so a script waiting for the event
            // must check HasPermission first.
            return;
        }
        var granted = plugin.RequestPermission(permission);
        var message = JsonSerializer.Serialize(new Dictionary<string, object> { ["event"] = "permission", ["permission"] = permission, ["granted"] = granted });
        // Waiting a frame lets the script's own call return before its onCallback is entered with
        // the answer.
        StartRoutine(DeliverNextFrame(message));
    }

    public string GetSDPath() => ConfigManager.WriteablePathRoot;

    /// <summary>
    /// Empties WriteablePath, the folder UnZipRes unpacks into, which is a different setting from
    /// the WriteablePathRoot given by GetSDPath.
    /// </summary>
    public void ClearFolder0() => FileUtil.SafeDeleteDir(ConfigManager.WriteablePath);

    public string? ReadFile(string filename) => RootFile(filename, nameof(ReadFile)) is { } path ? FileUtil.SafeReadAllText(path) : null;

    /// <summary>Creates or replaces the file below the writeable root with the text and a line end, UTF-8 with a byte-order mark.</summary>
    public void WriteFile(string filename, string content)
    {
        if (RootFile(filename, nameof(WriteFile)) is not { } path)
        {
            return;
        }
        // A failed write is logged and not thrown, so the calling script gets no sign of it.
        try
        {
            // StreamWriter does not create missing folders, so this has to come first.
            FileUtil.CheckFileAndCreateDirWhenNeeded(path);
            using var writer = new StreamWriter(path, false, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
            writer.WriteLine(content ?? string.Empty);
        }
        catch (Exception e)
        {
            Logger.WriteConsole(LogSeverity.Error, "WriteFile failed! path = " + path + " with err = " + e.Message);
        }
    }

    public void SafeDeleteFile(string filename)
    {
        if (RootFile(filename, nameof(SafeDeleteFile)) is { } path)
        {
            FileUtil.SafeDeleteFile(path);
        }
    }

    /// <summary>
    /// Only joins the name to the archive folder: "a.obb" under "/obb" becomes "/obb/a.obb".
    /// Whether the file exists is left to IsObbExist.
    /// </summary>
    public void SetObbName(string obbName)
    {
        this.obbName = ConfigManager.ObbPath + "/" + obbName;
        Logger.Log("this.obbName: " + this.obbName);
    }

    public string? GetObbPath() => obbName;

    public bool IsObbExist() => obbName is not null && File.Exists(obbName);

    public string? GetObbMd5()
    {
        if (obbName is null)
        {
            return null;
        }
        Logger.Log("obbName: " + obbName);
        return ZVUtil.FileMd5(obbName);
    }

    public bool CheckObb(string md5)
    {
        if (obbName is null)
        {
            return false;
        }
        Logger.Log("obbName: " + obbName);
        // The comparison is case-sensitive, so the expected hash must use the same letter case as
        // ZVUtil.FileMd5 gives.
        return string.Equals(ZVUtil.FileMd5(obbName), md5, StringComparison.Ordinal);
    }

    /// <summary>Unpacks the expansion archive into the hot-update folder; each report (state, percent) goes to the function.</summary>
    public void UnZipObb(LuaFunction callback)
    {
        if (obbName is null)
        {
            Logger.LogError("UnZipObb: no expansion file is set (SetObbName)");
        }
        UnZipRes(obbName ?? string.Empty, callback);
    }

    public void UnZipRes(string zipFile, LuaFunction callback)
    {
        var report = callback;
        if (report is not null)
        {
            report.Owner = this;
        }
        // One tool object serves successive calls and is made anew only after it has been
        // destroyed, for instance by Dispose.
        if (unzipTool is null || unzipTool.IsDestroyed)
        {
            var obj = World.CreateObject("ZVUnzipTool");
            obj.Transform.SetParent(Transform, false);
            unzipTool = obj.AddComponent<ZVUnzipTool>();
        }
        unzipTool.UnZip(zipFile, ConfigManager.WriteablePath, (state, percent) =>
        {
            if (report is { IsAlive: true })
            {
                Check("UnZip err : ", report.Call(state, percent));
            }
            // The function is needed for every progress report, so it is released only once the
            // finish or error state has been passed on.
            if (state is ZVUnzipTool.zip_state_finish or ZVUnzipTool.zip_state_error)
            {
                LuaCallGuard.Release(ref report);
            }
        });
    }

    public void Quit()
    {
        Logger.Log("Quit");
        ZVAndroidFunc.Quit();
    }

    private IEnumerator DeliverNextFrame(string message)
    {
        yield return null;
        // The bridge is tested after the wait, because it may have been destroyed during that
        // frame.
        if (zvBridge is { IsDestroyed: false } bridge)
        {
            bridge.SceneObject.SendMessage(nameof(ZVBridge.CallBack), message);
        }
    }

    /// <summary>
    /// Calls the activity and accepts the result only if its type is exactly what was asked for. If
    /// CallFuncInt gets the string "5", nothing is converted: the mismatch is logged, value stays
    /// -1 and the method returns false. Exceptions, including the one for an unknown method name,
    /// are logged and also give false.
    /// </summary>
    private bool CallActivity<T>(string funcName, string jsonOrStr, T empty, out T value, bool expectsResult = true)
    {
        value = empty;
        var activity = ZVAndroidFunc.CurrentActivity;
        if (activity is null)
        {
            Logger.LogError("currentActivity is null!!!");
            return false;
        }
        try
        {
            var result = activity.Call(funcName, jsonOrStr ?? string.Empty);
            if (!expectsResult)
            {
                return true;
            }
            if (result is T typed)
            {
                value = typed;
                return true;
            }
            Logger.Log("{0} gave {1}, not a {2}", funcName, result?.GetType().Name ?? "nothing", typeof(T).Name);
            return false;
        }
        catch (Exception e)
        {
            Logger.Log(e.Message);
            return false;
        }
    }

    /// <summary>The file below the writeable root; none (logged) for a name that leads outside it.</summary>
    private static string? RootFile(string filename, string operation)
    {
        var root = ConfigManager.WriteablePathRoot;
        // Path.Combine discards the root when the name is itself an absolute path; the prefix test
        // below then refuses it unless it lies under the root.
        var joined = FileUtil.FormatToSlashPath(Path.Combine(root, filename ?? string.Empty));
        // Resolves ".." before the test: with root "/data/app", the name "a/../../x" becomes
        // "/data/x" and is refused.
        var full = Path.GetFullPath(joined);
        var rootFull = Path.GetFullPath(root);
        // The separator is added to the root so that a sibling sharing its prefix fails:
        // "/data/app2/x" starts with "/data/app" but not with "/data/app/".
        if (string.IsNullOrEmpty(filename) || !full.StartsWith(Path.EndsInDirectorySeparator(rootFull) ? rootFull : rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            Logger.LogError("{0} refused: {1} is not a file of the writeable folder", operation, filename ?? "(none)");
            return null;
        }
        return joined;
    }

    private static void Check(string prefix, in LuaResult result)
    {
        if (!result.Success)
        {
            LuaCallGuard.Report(prefix, result);
        }
    }
}
