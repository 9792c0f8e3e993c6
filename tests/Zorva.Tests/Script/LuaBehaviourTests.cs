/*
 * Checks how LuaBehaviour ties a scene component to a Lua instance: when the instance is made,
 * which calls reach it and when it is let go. The lifecycle tests build an inactive object with
 * Screen, drive it through activation, frames and destruction, and compare what the script
 * recorded in its global log. Order matters in them: awake and onenable come from the activation
 * itself, while start waits for a frame. The last two tests leave the component out and look at
 * UIBind and UISet, which turn a list of widgets into a Lua table.
 */
using Zorva.Engine;
using Zorva.Lua;

namespace Zorva.Tests.Script;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters here
/// because the tests go through process-wide singletons such as the manager instances.
/// </summary>
[Collection(nameof(FrameworkState))]
public sealed class LuaBehaviourTests
{
    /// <summary>
    /// The log is a global that note looks up on each call, so a test can empty it midway with "log
    /// = {}". Instances are numbered from 1 by made, which lets an entry such as "start 2" tell
    /// which instance was called. The closing startLuaLooper call is needed, since without it the
    /// manager has no bridge through which to reach HostNewLuaClass.
    /// </summary>
    private const string ViewClass = """
        log = {}
        made = 0
        local View = {}
        View.__index = View
        local function note(s) log[#log + 1] = s end
        function View:initUI(c)
            note(string.format("initUI %d %s %s %s|%s|%s %s", self.id, tostring(c == self.__mono), self.__infos.__mono,
                self.title.Name, self.icon.Name, self.__infos.title, self.__infos.icon))
        end
        function View:awake() note("awake " .. self.id) end
        function View:start() note("start " .. self.id) end
        function View:onenable() note("onenable " .. self.id) end
        function View:ondisable() note("ondisable " .. self.id) end
        function View:ondestroy() note("ondestroy " .. self.id) end
        function View:asyncprefab(name, obj) note("asyncprefab " .. name .. " " .. obj.Name) end
        function HostNewLuaClass(path)
            made = made + 1
            return setmetatable({ id = made, path = path }, View)
        end
        Zorva.ForLua.startLuaLooper()
        """;

    private static LuaBehaviour Screen(World world, string path = "Game.Test.View")
    {
        var obj = world.CreateObject("Screen");
        // Kept inactive until the caller activates it, because activation makes the instance and
        // calls initUI, which already needs the widgets, luaPath and info set below.
        obj.SetActive(false);
        var bind = obj.AddComponent<UIBind>();
        bind.widgets.Add(new UIBind.UIBindWidget("title", obj.CreateChild("Title"), "the title"));
        bind.widgets.Add(new UIBind.UIBindWidget("icon", obj.CreateChild("Icon"), "the icon"));
        var behaviour = obj.AddComponent<LuaBehaviour>();
        behaviour.luaPath = path;
        behaviour.info = "a screen";
        return behaviour;
    }

    private static string Log(ScriptWorld w) => w.Eval<string>("table.concat(log, ' / ')")!;

    [Fact]
    public void The_instance_gets_the_component_its_widgets_and_their_infos_then_every_lifecycle_call()
    {
        using var w = new ScriptWorld(main: ViewClass);
        var view = Screen(w.World);

        view.SceneObject.SetActive(true);
        w.Host.RunFrame();
        view.SceneObject.SetActive(false);

        // In the initUI entry, 1 is the instance number, true says the argument is the same
        // component as self.__mono, and "a screen" is the component's info, found under
        // __infos.__mono. The rest are the widget objects' names and then their info texts. The
        // single frame adds only start 1.
        Assert.Equal("initUI 1 true a screen Title|Icon|the title the icon / awake 1 / onenable 1 / start 1 / ondisable 1", Log(w));
        var self = view.GetLuaTable()!;
        Assert.Same(view, self.Get<LuaBehaviour>("__mono"));
        Assert.Equal("Game.Test.View", self.Get<string>("path"));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Removing_then_attaching_gives_a_new_instance_and_calls_initUI_but_not_awake()
    {
        using var w = new ScriptWorld(main: ViewClass);
        var view = Screen(w.World);
        view.SceneObject.SetActive(true);
        var first = view.ScriptEnv!;
        // Drops initUI, awake and onenable of instance 1. No frame has run yet, so start 1 is not
        // among them.
        w.Do("log = {}");

        view.RemoveFromParent();
        Assert.False(first.IsAlive);
        view.AttachToParent();
        // The second attach must change nothing: another instance would show up as initUI 3 in the
        // log and as id 3 below.
        view.AttachToParent();

        Assert.Equal("ondestroy 1 / initUI 2 true a screen Title|Icon|the title the icon", Log(w));
        Assert.Equal(2L, view.ScriptEnv!.Get<long>("id"));

        w.Do("log = {}");
        w.World.Destroy(view.SceneObject);
        w.Host.RunFrame();
        // Its first frame comes before the end-of-frame destruction.
        Assert.Equal("start 2 / ondisable 2 / ondestroy 2", Log(w));
    }

    [Fact]
    public void A_destroyed_component_reads_as_destroyed_and_leaves_no_handle_behind()
    {
        using var w = new ScriptWorld(main: ViewClass);
        // Counted after start-up, so handles the environment holds for itself are on both sides of
        // the comparison.
        var handles = w.Env.LeakChecker.LiveHandleCount;
        var view = Screen(w.World);
        view.SceneObject.SetActive(true);
        w.Do("kept = nil");
        // The global keeps a Lua reference to the component past its destruction, so the checks
        // below act on a value the script still holds.
        w.Env.SetGlobal("kept", view.GetLuaTable()!.Get<LuaBehaviour>("__mono"));
        Assert.True(w.Env.LeakChecker.LiveHandleCount > handles);

        w.World.Destroy(view.SceneObject);
        w.Host.RunFrame();

        Assert.True(w.Eval<bool>("IsDestroyed(kept)"));
        // Reading a member of the destroyed component raises a Lua error, so pcall's first result
        // is false. IsDestroyed, by contrast, can be asked without an error.
        Assert.False(w.Eval<bool>("pcall(function() return kept.info end)"));
        Assert.Equal(handles, w.Env.LeakChecker.LiveHandleCount);
    }

    [Fact]
    public void After_an_environment_restart_the_old_instance_is_dropped_quietly_and_the_next_use_makes_a_new_one()
    {
        using var w = new ScriptWorld(main: ViewClass);
        var view = Screen(w.World);
        view.SceneObject.SetActive(true);
        w.Host.RunFrame();

        w.Lua.Restart();
        // Restart alone leaves a new environment in which main has not run. This call defines log
        // and HostNewLuaClass again and sets made back to 0.
        w.Lua.run();
        view.SceneObject.SetActive(false);
        view.SceneObject.SetActive(true);
        Assert.Empty(w.Errors);

        // Id 1 belongs to the new instance, because the count began again with the new
        // environment. The log read next holds only its initUI: the old instance's ondisable was
        // dropped without an error, and awake is not repeated.
        Assert.Equal(1L, view.GetLuaTable()!.Get<long>("id"));
        Assert.Equal("initUI 1 true a screen Title|Icon|the title the icon", Log(w));
    }

    [Fact]
    public void An_asynchronously_loaded_object_reaches_asyncprefab()
    {
        using var w = new ScriptWorld(main: ViewClass);
        var view = Screen(w.World);
        view.SceneObject.SetActive(true);
        view.SetAsyncPrefab("reward", w.World.CreateObject("Reward"));
        // Only the end is compared, as the log already holds the entries from activation.
        Assert.EndsWith("asyncprefab reward Reward", Log(w), StringComparison.Ordinal);
    }

    [Fact]
    public void Without_an_instance_the_component_runs_without_script()
    {
        // The bridge is bound here and the class function exists but returns nil, so activation, a
        // frame and removal all have to cope with a missing instance.
        using var w = new ScriptWorld(main: "function HostNewLuaClass() return nil end Zorva.ForLua.startLuaLooper()");
        var view = Screen(w.World);
        view.SceneObject.SetActive(true);
        w.Host.RunFrame();
        view.RemoveFromParent();
        Assert.Null(view.GetLuaTable());
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Failing_lifecycle_functions_are_logged_and_the_rest_still_run()
    {
        // Only awake and start are defined. The single error expected below therefore also shows
        // that absent functions, such as initUI and onenable, are skipped without a log entry.
        using var w = new ScriptWorld(main: """
            calls = 0
            local C = { __index = {} }
            function C.__index:awake() error("awake broke") end
            function C.__index:start() calls = calls + 1 end
            function HostNewLuaClass() return setmetatable({}, C) end
            Zorva.ForLua.startLuaLooper()
            """);
        var view = Screen(w.World);
        view.SceneObject.SetActive(true);
        w.Host.RunFrame();
        Assert.StartsWith("awake err : ", Assert.Single(w.Errors), StringComparison.Ordinal);
        Assert.Equal(1L, w.Eval<long>("calls"));
    }

    [Fact]
    public void Bind_with_infos_gives_the_three_widgets_the_object_the_transform_and_the_info_table()
    {
        using var w = new ScriptWorld();
        var obj = w.World.CreateObject("Panel");
        var bind = obj.AddComponent<UIBind>();
        foreach (var key in new[] { "a", "b", "c" })
        {
            // Key "a" gets a child named "A" and the text "info a", so a mix-up of key, object and
            // info would be visible in the results.
            bind.widgets.Add(new UIBind.UIBindWidget(key, obj.CreateChild(key.ToUpperInvariant()), "info " + key));
        }
        var set = obj.AddComponent<UISet>();
        w.Env.SetGlobal("set", set);

        // The second argument decides whether __infos is filled; without it the widgets are still
        // bound but the table has no __infos.
        w.Do("t = set:Bind({}, true) plain = set:Bind({})");

        Assert.Equal("A B C Panel Panel", w.Eval<string>("table.concat({ t.a.Name, t.b.Name, t.c.Name, t.sceneObject.Name, t.transform.Name }, ' ')"));
        Assert.Equal("info a|info b|info c", w.Eval<string>("t.__infos.a .. '|' .. t.__infos.b .. '|' .. t.__infos.c"));
        // Pairs has to be counted by hand, since # does not count string keys. Three means that
        // __infos holds the widgets' texts and nothing else.
        Assert.Equal(3L, w.Eval<long>("(function() local n = 0 for _ in pairs(t.__infos) do n = n + 1 end return n end)()"));
        Assert.True(w.Eval<bool>("plain.__infos == nil and plain.a ~= nil"));
        Assert.Equal("B", ((SceneObject)set.GetWidget("b")!).Name);
        Assert.Equal("info c", set.GetInfo("c"));
        Assert.Null(set.GetWidget("missing"));
    }

    [Fact]
    public void A_later_duplicate_key_wins_in_Bind_while_lookups_take_the_first()
    {
        using var w = new ScriptWorld();
        var obj = w.World.CreateObject("Panel");
        var bind = obj.AddComponent<UIBind>();
        bind.widgets.Add(new UIBind.UIBindWidget("k", obj.CreateChild("First"), "1"));
        bind.widgets.Add(new UIBind.UIBindWidget("k", obj.CreateChild("Second"), "2"));
        w.Env.SetGlobal("set", obj.AddComponent<UISet>());

        // Bind writes the widgets in list order, so "Second" overwrites "First" under k, whereas
        // GetWidget and GetInfo stop at the first match.
        Assert.Equal("Second", w.Eval<string>("set:Bind({}).k.Name"));
        Assert.Equal("First", ((SceneObject)bind.GetWidget("k")!).Name);
        Assert.Equal("1", bind.GetInfo("k"));
        // Keys are case-sensitive, and an unknown one gives null.
        Assert.Null(bind.GetInfo("K"));
    }
}
