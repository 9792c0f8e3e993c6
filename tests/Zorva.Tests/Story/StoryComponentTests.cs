/*
 * Tests the components that link scene objects to scripts by using them from real Lua. Each test
 * opens a ScriptWorld, whose main script may create the global tables or counters it needs, and
 * most hand a component to Lua through Globals. Do then runs snippets against it and Eval brings
 * the outcome back, often joined into one string so that a single assertion covers several values.
 * The last test instead reaches the manager and task types through the Zorva table.
 */
using Zorva.Engine;

namespace Zorva.Tests.Story;

/// <summary>The binding components and animation events, driven from real Lua.</summary>
[Collection(nameof(FrameworkState))]
public sealed class StoryComponentTests
{
    [Fact]
    public void Animation_events_reach_the_registered_function_with_the_object_until_cleared()
    {
        using var w = new ScriptWorld(main: "events = {}");
        var hero = w.World.CreateObject("Hero");
        var forwarder = hero.AddComponent<ZVAnimationEvent>();
        w.Env.Globals.Set("forwarder", forwarder);

        // The callback appends to the global events table, so events raised from Lua and from C#
        // end up in one ordered list.
        w.Do("forwarder:RegisterEvent(function(name, obj) events[#events + 1] = name .. '@' .. obj.Name end)");
        w.Do("forwarder:onAnimationEvent('footstep')");
        forwarder.onAnimationEvent("land");
        // Clear drops the function but not the component's use: the next event leaves no trace,
        // and a new registration works again.
        w.Do("forwarder:Clear()");
        forwarder.onAnimationEvent("ignored");
        w.Do("forwarder:RegisterEvent(function(name) events[#events + 1] = 'again ' .. name end)");
        forwarder.onAnimationEvent("jump");
        // Clearing by way of the object's transform has to reach the forwarder as well, so the
        // event after it is lost like the one after Clear.
        ZVExecuteFunc.ExecuteClear(hero.Transform);
        forwarder.onAnimationEvent("ignored too");

        Assert.Equal("footstep@Hero land@Hero again jump", w.Eval<string>("table.concat(events, ' ')"));
    }

    [Fact]
    public void Animation_event_errors_are_logged_with_their_traceback_and_the_next_event_still_goes_through()
    {
        using var w = new ScriptWorld(main: "count = 0");
        var forwarder = w.World.CreateObject("Hero").AddComponent<ZVAnimationEvent>();
        w.Env.Globals.Set("forwarder", forwarder);
        // The counter goes up before the error is raised, so a count of 2 proves that both the
        // failing and the following event reached the function.
        w.Do("forwarder:RegisterEvent(function(name) count = count + 1; if name == 'bad' then error('clip broke') end end)");

        forwarder.onAnimationEvent("bad");
        forwarder.onAnimationEvent("good");

        Assert.Equal(2, w.Eval<long>("count"));
        var error = Assert.Single(w.Errors);
        Assert.Contains("clip broke", error, StringComparison.Ordinal);
        Assert.Contains("stack traceback", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Bind_copies_each_keyed_binding_by_its_type_into_the_table()
    {
        using var w = new ScriptWorld(main: "target = {}");
        var obj = w.World.CreateObject("Bound");
        var bind = obj.AddComponent<Bind>();
        // The type alone decides which field is copied: hero also carries i = 9 and count also f =
        // 1.5, and neither may show up in the table. The last entry has an empty key and is left
        // out.
        bind.objects =
        [
            new Bind.BindObject { key = "hero", type = BindObjectType.Object, obj = obj, i = 9 },
            new Bind.BindObject { key = "count", type = BindObjectType.Integer, i = 3, f = 1.5f },
            new Bind.BindObject { key = "speed", type = BindObjectType.Float, f = 1.5f },
            new Bind.BindObject { key = "on", type = BindObjectType.Boolean, b = true },
            new Bind.BindObject { key = "line", type = BindObjectType.String, str = "hello" },
            new Bind.BindObject { key = "", type = BindObjectType.String, str = "no key" },
        ];
        w.Env.Globals.Set("bind", bind);

        w.Do("bind:LuaBind(target)");
        // Binding into nil must leave the table filled by the call before as it is.
        w.Do("bind:LuaBind(nil)");

        // math.type tells the integer 3 from a float 3.0, and the closing loop counts 5 keys for
        // the 6 bindings because the one without a key is skipped.
        Assert.Equal("Bound 3 integer 1.5 true hello 5",
            w.Eval<string>("string.format('%s %d %s %s %s %s %d', target.hero.Name, target.count, math.type(target.count), target.speed, tostring(target.on), target.line, (function() local n = 0 for _ in pairs(target) do n = n + 1 end return n end)())"));
    }

    [Fact]
    public void A_scene_object_set_finds_the_first_entry_of_a_key_and_logs_all_keys_in_one_line()
    {
        using var w = new ScriptWorld(main: "");
        var a = w.World.CreateObject("A");
        var b = w.World.CreateObject("B");
        var set = w.World.CreateObject("Set").AddComponent<SceneObjectSet>();
        set.objs.Add(new ObjKey { key = "hero", obj = a });
        // A second object under a key already in use: the lookup still returns A, while the
        // printed list shows the key twice.
        set.objs.Add(new ObjKey { key = "hero", obj = b });
        set.objs.Add(new ObjKey { key = "camera", obj = b });
        w.Env.Globals.Set("set", set);

        // An unknown key gives nil in Lua and raises no error.
        Assert.Equal("A B true", w.Eval<string>("set:getSceneObject('hero').Name .. ' ' .. set:getSceneObject('camera').Name .. ' ' .. tostring(set:getSceneObject('none') == nil)"));
        w.Do("set:printAllKeys()");
        // The keys come in the order they were added, each followed by a comma, the last one too.
        Assert.Contains(w.Log.Console, c => c.Line.EndsWith(" -- hero,hero,camera,", StringComparison.Ordinal));
    }

    [Fact]
    public void Scripts_see_the_manager_its_mode_the_dialog_record_and_the_tasks_with_their_fields()
    {
        using var w = new ScriptWorld(main: "");

        // The expected numbers are, in order, the running and editor modes, the two paths between
        // them and the fields, then option1, talkText and showTime as set by the script. showTime
        // is a shared variable, so the script writes it through Value.
        Assert.Equal("1 0 Game.public.BehaviorTree Assets/Olvik/Models/{0}.prefab 7 3 2",
            w.Eval<string>("""
                (function()
                  local M = Zorva.ZVBehaviorManager
                  local mgr = M.Instance
                  local d = M.ZVBehaviorDialog()
                  d.option1 = 7
                  local t = Zorva.Talk()
                  t.talkText = 3
                  t.showTime.Value = 2
                  return string.format('%d %d %s %s %d %d %d', M.ZVBehaviorMode.RunningMode, M.ZVBehaviorMode.EditorMode, mgr.luaPath, mgr.modelsPath, d.option1, t.talkText, math.floor(t.showTime.Value))
                end)()
                """));
        w.Do("Zorva.ZVBehaviorManager.Instance.luaPath = 'Game.story.Presenter'");
        // Reading the path back in C# shows that the script changed the manager instance itself.
        Assert.Equal("Game.story.Presenter", ZVBehaviorManager.Instance.luaPath);
        // Scripts see an enum member as a plain integer, so a script can compare a task's status
        // with it.
        Assert.Equal(2, w.Eval<long>("Zorva.Engine.BehaviourTrees.TaskResult.Success"));
    }
}
