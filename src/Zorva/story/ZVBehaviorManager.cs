using Zorva.Engine;
using Zorva.Engine.Animation;
using Zorva.Engine.BehaviourTrees;
using Zorva.Lua;

namespace Zorva;

/// <summary>
/// Loads and starts story trees and connects them to the game. In running mode every
/// presentation request (load a character, show a choice, show or hide a subtitle) goes to a
/// script object made from <see cref="luaPath"/>; in editor mode (the default, for the director
/// scene) the editor presenter draws them. Screen fades are always drawn by the editor presenter.
/// A presentation request that raises a script error is logged with its traceback and answers false.
/// </summary>
public sealed class ZVBehaviorManager : MonoSingleton<ZVBehaviorManager>, IScriptLifetime
{
    public enum ZVBehaviorMode
    {
        EditorMode = 0,
        RunningMode = 1,
    }

    /// <summary>The one reusable record a choice is shown with: text ids the scripts turn into text.</summary>
    public sealed class ZVBehaviorDialog
    {
        public int title;
        public int option1;
        public int option2;
    }

    public const string EditorObjectName = "_Editor";
    public const string BehaviorObjectName = "_Behavior";

    public string luaPath = "Game.public.BehaviorTree";
    public string modelsPath = "Assets/Olvik/Models/{0}.prefab";
    public ZVBehaviorDialog? dialog;
    public ZVBehaviorMode curMode = ZVBehaviorMode.EditorMode;
    public bool isInit;

    private LuaTable? scriptEnv;
    private LuaFunction? luaPing;
    private LuaFunction? luaLoadObject;
    private LuaFunction? luaDialog;
    private LuaFunction? luaSubtitle;
    private LuaFunction? luaHideSubtitle;
    private BehaviorEditorObject? _editorObject;
    private BehaviourTree? _behaviorTree;
    private readonly List<LuaFunction> treeCallbacks = [];

    static ZVBehaviorManager() => StoryTasks.Register();

    /// <summary>The script object, created on first read in the current Lua environment.</summary>
    public LuaTable? ScriptEnv
    {
        get
        {
            if (!isInit)
            {
                CreateScriptEnv();
            }
            return scriptEnv;
        }
    }

    /// <summary>The editor presenter, on the child object "_Editor", created on first use.</summary>
    public BehaviorEditorObject EditorObject
    {
        get
        {
            if (_editorObject is null || _editorObject.IsDestroyed)
            {
                var obj = SceneObject.CreateChild(EditorObjectName);
                _editorObject = obj.AddComponent<BehaviorEditorObject>();
            }
            return _editorObject;
        }
    }

    /// <summary>The tree component of the last loaded tree, or nothing.</summary>
    public BehaviourTree? BehaviorTree => _behaviorTree is { IsDestroyed: false } t ? t : null;

    public void SetRunningMode() => curMode = ZVBehaviorMode.RunningMode;

    public void Pong() => Logger.Log("BehaviorManager Pong");

    public bool IsLoadObject() => curMode == ZVBehaviorMode.RunningMode;

    protected override void Init() => DisposeLua();

    public override void Restart() => DisposeLua();

    public override void Dispose() => DisposeLua();

    /// <summary>A character model made by the scripts (running mode only); nothing in editor mode or for an empty name.</summary>
    public SceneObject? LoadObject(string prefab)
    {
        if (string.IsNullOrEmpty(prefab))
        {
            Logger.WriteConsole(LogSeverity.Error, "prefab is NULL when LoadObject");
            return null;
        }
        if (curMode != ZVBehaviorMode.RunningMode || luaLoadObject is not { IsAlive: true } f || scriptEnv is null)
        {
            return null;
        }
        var r = f.Call<LuaTable, string, SceneObject?>(scriptEnv, prefab, out var made);
        if (!r.Success)
        {
            LuaCallGuard.Report("BehaviorManager loadObject err : ", r);
            return null;
        }
        return made;
    }

    /// <summary>Shows a two-option choice; <paramref name="callback"/> gets 1 or 2. False when the script raised an error.</summary>
    public bool SelectionDialog(int title, int option1, int option2, Callback<int>? callback) => SelectionDialog(title, option1, option2, callback, null);

    internal bool SelectionDialog(int title, int option1, int option2, Callback<int>? callback, TreeTask? requester)
    {
        if (curMode == ZVBehaviorMode.EditorMode)
        {
            EditorObject.SelectionDialog(callback);
            return true;
        }
        if (luaDialog is not { IsAlive: true } f || scriptEnv is null)
        {
            return true;
        }
        dialog ??= new ZVBehaviorDialog();
        dialog.title = title;
        dialog.option1 = option1;
        dialog.option2 = option2;
        return Check("showDialog", f.Call(scriptEnv, dialog, callback), requester);
    }

    /// <summary>Shows a subtitle. False when the script raised an error.</summary>
    public bool Talk(int text) => Talk(text, null);

    internal bool Talk(int text, TreeTask? requester)
    {
        if (curMode == ZVBehaviorMode.EditorMode)
        {
            EditorObject.Talk();
            return true;
        }
        return luaSubtitle is not { IsAlive: true } f || scriptEnv is null || Check("showSubtitle", f.Call(scriptEnv, text), requester);
    }

    /// <summary>Hides the subtitle. False when the script raised an error.</summary>
    public bool StopTalk() => StopTalk(null);

    internal bool StopTalk(TreeTask? requester)
    {
        if (curMode == ZVBehaviorMode.EditorMode)
        {
            EditorObject.StopTalk();
            return true;
        }
        return luaHideSubtitle is not { IsAlive: true } f || scriptEnv is null || Check("hideSubtitle", f.Call(scriptEnv), requester);
    }

    public void StartFadeScreen(AnimationCurve? curve, Color colour) => EditorObject.StartFadeScreen(curve, colour);

    public void StopFadeScreen() => EditorObject.StopFadeScreen();

    /// <summary>
    /// Loads the tree asset at <paramref name="path"/> through the resource manager, makes it the
    /// tree of "_Behavior" and subscribes the callbacks (each call adds its pair); nothing when the
    /// asset does not load.
    /// </summary>
    public BehaviourTree? LoadBehavior(string path, LuaFunction? startCallback, LuaFunction? endCallback, bool autoStart)
    {
        if (ResourceManager.LoadPrefab(path, typeof(BehaviourTreeAsset))?.obj is not BehaviourTreeAsset asset)
        {
            Logger.LogWarning("BehaviorManager: no tree at {0}", path);
            return null;
        }
        if (_behaviorTree is null || _behaviorTree.IsDestroyed)
        {
            var obj = SceneObject.CreateChild(BehaviorObjectName);
            _behaviorTree = obj.AddComponent<BehaviourTree>();
            _behaviorTree.StartWhenEnabled = false;
        }
        var tree = _behaviorTree;
        tree.ExternalTree = asset;
        if (tree.ExternalTree is null)
        {
            return null;
        }
        if (startCallback is not null)
        {
            startCallback.Owner = this;
            treeCallbacks.Add(startCallback);
            tree.TreeStarted += t => CallTreeCallback(startCallback, t, "start");
        }
        if (endCallback is not null)
        {
            endCallback.Owner = this;
            treeCallbacks.Add(endCallback);
            tree.TreeEnded += t => CallTreeCallback(endCallback, t, "end");
        }
        if (autoStart)
        {
            tree.StartTree();
        }
        return tree;
    }

    public void StopBehavior() => BehaviorTree?.StopTree();

    protected override void OnDestroy() => DisposeLua();

    private void CreateScriptEnv()
    {
        isInit = true;
        var table = LuaManager.Instance.NewLuaClass(luaPath);
        if (table is null)
        {
            return;
        }
        table.Owner = this;
        scriptEnv = table;
        if (!table.TrySet("behaviorMgr", this).Success)
        {
            Logger.LogWarning("BehaviorManager: the script object does not take behaviorMgr");
        }
        luaPing = LuaCallGuard.ReadFunction(table, "ping", this);
        luaLoadObject = LuaCallGuard.ReadFunction(table, "loadObject", this);
        luaDialog = LuaCallGuard.ReadFunction(table, "showDialog", this);
        luaSubtitle = LuaCallGuard.ReadFunction(table, "showSubtitle", this);
        luaHideSubtitle = LuaCallGuard.ReadFunction(table, "hideSubtitle", this);
        if (luaPing is { } ping)
        {
            Check("ping", ping.Call(table, this));
        }
    }

    private void DisposeLua()
    {
        LuaCallGuard.Release(ref scriptEnv);
        LuaCallGuard.Release(ref luaPing);
        LuaCallGuard.Release(ref luaLoadObject);
        LuaCallGuard.Release(ref luaDialog);
        LuaCallGuard.Release(ref luaSubtitle);
        LuaCallGuard.Release(ref luaHideSubtitle);
        isInit = false;
        if (_behaviorTree is { IsDestroyed: false } tree)
        {
            // Destroyed now, with its subscriptions, so no callback of the old scripts runs again.
            World.DestroyImmediate(tree.SceneObject);
        }
        _behaviorTree = null;
        foreach (var f in treeCallbacks)
        {
            f.Dispose();
        }
        treeCallbacks.Clear();
        dialog = null;
    }

    private static void CallTreeCallback(LuaFunction f, BehaviourTree tree, string which)
    {
        if (f.IsAlive)
        {
            Check(which + "Callback", f.Call(tree));
        }
    }

    /// <summary>Reports a failed script call in one line; a request made by a task names its tree and the task.</summary>
    private static bool Check(string what, in LuaResult r, TreeTask? requester = null)
    {
        if (r.Success)
        {
            return true;
        }
        var from = requester is null ? string.Empty : $" (tree '{requester.Owner?.TreeName}', task {requester})";
        LuaCallGuard.Report("BehaviorManager " + what + " err" + from + " : ", r);
        return false;
    }
}
