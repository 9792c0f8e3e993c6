/*
 * Plays story trees through ZVBehaviorManager, in running mode, where Lua presents the story, and
 * in editor mode, where the EditorObject does. Most tests give StoryWorld a tree as JSON, load it
 * with LoadBehavior, step frames and compare the task statuses, the tree's variables and w.Log.
 * That log holds, in order, what the Lua side was asked to do, joined with " / ", so an exact
 * match also fixes the order of calls. A few tests call the task methods by hand instead, without
 * running frames.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Animation;
using Zorva.Engine.BehaviourTrees;
using static Zorva.ZVBehaviorManager;

namespace Zorva.Tests.Story;

[Collection(nameof(FrameworkState))]
public sealed class BehaviorManagerTests
{
    /// <summary>
    /// The columns are the selected value, the branch's own value and the result. Equality is not
    /// enough: 0 with 0 fails because zero counts as no choice, while 2 with 2 succeeds and 2 with
    /// 1 fails.
    /// </summary>
    [Theory]
    [InlineData(0, 0, TaskResult.Failure)]
    [InlineData(1, 0, TaskResult.Failure)]
    [InlineData(2, 0, TaskResult.Failure)]
    [InlineData(0, 1, TaskResult.Failure)]
    [InlineData(1, 1, TaskResult.Success)]
    [InlineData(2, 1, TaskResult.Failure)]
    [InlineData(2, 2, TaskResult.Success)]
    public void A_branch_holds_only_for_its_own_non_zero_choice(int chosen, int branch, TaskResult expected)
    {
        var task = new SelectionBranch { BrachValue = branch };
        task.SelectionValue.Value = chosen;

        task.OnStart();
        Assert.Equal(expected, task.OnUpdate());
        task.OnEnd();
        // The flag has to be down after OnEnd for the matching rows too, so that a finished branch
        // does not look chosen later.
        Assert.False(task.isThisBranch);
    }

    [Fact]
    public void The_script_object_is_made_on_first_read_pinged_and_made_again_with_a_new_ping_after_a_restart()
    {
        using var w = new StoryWorld();
        var manager = w.Manager;
        // Having the manager is not enough to make the script object. Reading ScriptEnv does that,
        // which is why the later tests read it and discard the value.
        Assert.False(manager.isInit);

        var first = manager.ScriptEnv;
        Assert.Same(first, manager.ScriptEnv);
        Assert.Same(manager, first!.Get<ZVBehaviorManager>("behaviorMgr"));
        // Restart only drops the script object, and the next read makes another. The expected id 2
        // and the second "new" and "ping" entries show that a fresh one was built, not the old one
        // revived.
        manager.Restart();
        Assert.False(manager.isInit);
        var second = manager.ScriptEnv;

        Assert.NotSame(first, second);
        Assert.Equal(2L, second!.Get<object>("id"));
        Assert.Equal("new Game.public.BehaviorTree / ping true / new Game.public.BehaviorTree / ping true", w.Log);
        Assert.Equal(2, w.Script.Log.Console.Count(c => c.Line.EndsWith("BehaviorManager Pong", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_story_played_from_Lua_takes_the_chosen_branch_shows_and_hides_its_subtitle_and_fades()
    {
        using var w = new StoryWorld((StoryTrees.IntroPath, StoryTrees.Intro));
        // ScriptEnv is read first, so "new" and "ping" come before "started" in the log. The start
        // callback runs inside LoadBehavior, before behaviour is assigned, so its comparison is
        // false and it logs the tree's name instead of "true".
        w.Script.Do($$"""
            local mgr = Zorva.ZVBehaviorManager.Instance
            local env = mgr.ScriptEnv
            behaviour = mgr:LoadBehavior("{{StoryTrees.IntroPath}}",
                function(b) log[#log + 1] = "started " .. tostring(b == behaviour or b.TreeName) end,
                function(b) log[#log + 1] = "ended " .. tostring(b.ExecutionStatus) end, true)
            """);

        w.Host.RunFrames(100);
        Assert.Equal("new Game.public.BehaviorTree / ping true / started Assets/ZVAssets/Story/Intro.tree / dialog 10 11 12", w.Log);
        Assert.True(w.Manager.BehaviorTree!.IsRunning);

        // Lua evaluates the arguments left to right: Choice reads 0 while unanswered, writing the
        // number 0 is accepted, and writing the text 'two' is refused with false. The story can go
        // on unchanged, because the accepted write stores the value already there.
        Assert.Equal("0 true false", w.Script.Eval<string>(
            "string.format('%d %s %s', behaviour:GetVariableValue('Choice'), tostring(behaviour:SetVariableValue('Choice', 0)), tostring(behaviour:SetVariableValue('Choice', 'two')))"));
        w.Script.Do("answer(2)");
        w.Host.RunFrames(2);
        Assert.EndsWith("dialog 10 11 12 / show 102", w.Log, StringComparison.Ordinal);
        var tree = w.Manager.BehaviorTree!;
        Assert.Equal(2, tree.GetVariableValue("Choice"));

        // RunUntil returns whether the condition came true within the frame limit, so a story that
        // stalls fails here and does not hang. By this point the subtitle must already have been
        // hidden.
        Assert.True(w.Host.RunUntil(() => w.Manager.EditorObject._FadeScreen, 60));
        Assert.EndsWith("show 102 / hide", w.Log, StringComparison.Ordinal);
        w.Host.RunFrame();
        var fade = w.Manager.EditorObject.texture!;
        Assert.Contains(w.Host.DrawnItems, d => ReferenceEquals(d.Texture, fade));
        Assert.Equal([51, 102, 153], fade.Pixels[..3].Select(b => (int)b));

        Assert.True(w.Host.RunUntil(() => !tree.IsRunning, 120));
        Assert.EndsWith("show 102 / hide / ended 2", w.Log, StringComparison.Ordinal);
        Assert.False(w.Manager.EditorObject._FadeScreen);
        var talks = tree.Tasks.OfType<Talk>().ToArray();
        // The talk of the branch not chosen was never started, so it stays Inactive, which is
        // different from having failed.
        Assert.Equal((TaskResult.Inactive, TaskResult.Success), (talks[0].Status, talks[1].Status));
        Assert.Empty(w.Script.Errors);
    }

    [Fact]
    public void In_editor_mode_an_unanswered_selection_runs_for_ever_and_a_pressed_option_picks_its_branch()
    {
        using var w = new StoryWorld((StoryTrees.IntroPath, StoryTrees.Intro));
        // The mode is set before the load, since the tree starts at once and its tasks would
        // otherwise go to the scripts.
        w.Manager.curMode = ZVBehaviorMode.EditorMode;
        var tree = w.Manager.LoadBehavior(StoryTrees.IntroPath, null, null, autoStart: true)!;

        // Six hundred frames without an answer show that no timeout picks an option: the dialog
        // keeps running and Choice stays 0.
        w.Host.RunFrames(600);
        var dialog = tree.FindTask<SelectionDialog>()!;
        Assert.True(tree.IsRunning);
        Assert.True(dialog.IsRunning);
        Assert.False(dialog.hasSelected);
        Assert.True(w.Manager.EditorObject._SelectionDialog);
        Assert.Equal(0, tree.GetVariableValue("Choice"));

        w.ClickGui(w.OptionButton(1));

        Assert.False(w.Manager.EditorObject._SelectionDialog);
        Assert.Equal(1, tree.GetVariableValue("Choice"));
        // The choice is taken in the GUI pass; the tree goes on at its next tick.
        w.Host.RunFrame();
        Assert.True(w.Manager.EditorObject._Talk);
        var talks = tree.Tasks.OfType<Talk>().ToArray();
        Assert.True(talks[0].IsRunning);
        Assert.False(talks[1].IsRunning);
        Assert.True(w.Host.RunUntil(() => !tree.IsRunning, 200));
        Assert.Equal(TaskResult.Success, tree.ExecutionStatus);
        Assert.Equal(TaskResult.Inactive, talks[1].Status);
        // Editor mode never reaches the scripts.
        Assert.Equal("", w.Log);
    }

    [Fact]
    public void Two_fades_each_play_their_curve_from_the_start()
    {
        using var w = new StoryWorld(("Assets/ZVAssets/Story/Fades.tree", """
            { "root": 1, "tasks": [
              { "id": 1, "type": "Sequence", "children": [2, 3] },
              { "id": 2, "type": "FadeScreen", "fields": { "fadeCurve": [[0, 0], [1, 1]] } },
              { "id": 3, "type": "FadeScreen", "fields": { "fadeCurve": [[0, 0], [1, 1]] } } ] }
            """));
        // Only the getter's effect is wanted here, before the tree starts, so the value is
        // discarded.
        _ = w.Manager.EditorObject;
        var tree = w.Manager.LoadBehavior("Assets/ZVAssets/Story/Fades.tree", null, null, autoStart: true)!;
        var alphas = new List<int>();

        // Each frame advances a quarter second along a one-second linear curve, and byte 3 is the
        // first pixel's alpha: 0.25 × 255 = 63.75 gives 64, then 128, 191 and 255. Full alpha
        // shows for one more frame before the second fade begins at 64 again. Had it continued
        // from the first one's time, the list would have stayed at 255.
        for (var i = 0; i < 10; i++)
        {
            w.Host.RunFrame(0.25f);
            alphas.Add(w.Manager.EditorObject.texture!.Pixels[3]);
        }

        Assert.Equal([64, 128, 191, 255, 255, 64, 128, 191, 255, 255], alphas);
        Assert.True(w.Host.RunUntil(() => !tree.IsRunning, 3, 0.25f));
        Assert.False(w.Manager.EditorObject._FadeScreen);
    }

    /// <summary>
    /// The columns are the mode, the entry's objectType, the expected number of script loads and
    /// the origin of the bound object. Only running mode together with objectType 1 asks the
    /// scripts for a new object, and the other combinations look for an existing one.
    /// </summary>
    [Theory]
    [InlineData(ZVBehaviorMode.EditorMode, 1, 0, "found")]
    [InlineData(ZVBehaviorMode.EditorMode, 0, 0, "found")]
    [InlineData(ZVBehaviorMode.RunningMode, 0, 0, "found")]
    [InlineData(ZVBehaviorMode.RunningMode, 1, 1, "made")]
    public void Binding_creates_through_the_scripts_only_in_running_mode_and_otherwise_finds_by_name(ZVBehaviorMode mode, int objectType, int loads, string expected)
    {
        var json = StoryTrees.Single("BindAllObjects", $$"""
            { "objKeys": [ { "name": "Hero", "prefab": "hero", "birthPos": [1, 2, 3], "birthRot": [0, 90, 0], "objectType": {{objectType}}, "bindObject": { "shared": "Hero" } } ] }
            """, """{ "name": "Hero", "type": "object" }""");
        using var w = new StoryWorld(("Assets/ZVAssets/Story/Bind.tree", json));
        w.Manager.curMode = mode;
        // Makes the script object up front in both modes, so that loads is read under the same
        // conditions in each case.
        _ = w.Manager.ScriptEnv;
        var placed = w.World.CreateObject("Hero");
        var tree = w.Manager.LoadBehavior("Assets/ZVAssets/Story/Bind.tree", null, null, autoStart: true)!;

        w.Host.RunFrame();

        Assert.Equal(TaskResult.Success, tree.ExecutionStatus);
        Assert.Equal(loads, w.Script.Eval<long>("loads"));
        var bound = (SceneObject)tree.GetVariableValue("Hero")!;
        // The placed object and a made one are both called "Hero", so identity decides, not the
        // name.
        Assert.Equal(expected, ReferenceEquals(bound, placed) ? "found" : "made");
        if (expected == "made")
        {
            Assert.Equal("Hero", bound.Name);
            Assert.Equal(new Vector3(1, 2, 3), bound.Transform.Position);
            // The rotation passes through a quaternion and back, so the angle is compared to three
            // decimals, not exactly.
            Assert.Equal(90f, EulerAngles.FromQuaternion(bound.Transform.Rotation).Y, 3);
        }
    }

    [Fact]
    public void An_unbindable_entry_fails_the_task_on_every_update_until_its_object_exists()
    {
        var json = StoryTrees.Single("BindAllObjects", """{ "objKeys": [ { "name": "Nobody", "bindObject": { "shared": "Who" } } ] }""", """{ "name": "Who", "type": "object" }""");
        using var w = new StoryWorld(("Assets/ZVAssets/Story/Bind.tree", json));
        w.Manager.curMode = ZVBehaviorMode.EditorMode;
        // The tree is not started, so the test alone drives the task and decides when the missing
        // object appears between two updates.
        var tree = w.Manager.LoadBehavior("Assets/ZVAssets/Story/Bind.tree", null, null, autoStart: false)!;
        var task = tree.FindTask<BindAllObjects>()!;

        task.OnStart();
        Assert.Equal(TaskResult.Failure, task.OnUpdate());
        Assert.Equal(TaskResult.Failure, task.OnUpdate());
        var nobody = w.World.CreateObject("Nobody");
        // OnStart is not called again: the lookup is repeated in each OnUpdate, so an object
        // created late is still found.
        Assert.Equal(TaskResult.Success, task.OnUpdate());
        Assert.Same(nobody, tree.GetVariableValue("Who"));
    }

    [Fact]
    public void A_presenter_that_raises_fails_its_task_with_the_traceback_logged_and_the_story_goes_on()
    {
        // A Selector tries its next child when one fails, so the second Talk can play after the
        // first one's presenter raises. Text 666 is the one that raises.
        using var w = new StoryWorld(("Assets/ZVAssets/Story/Broken.tree", """
            { "root": 1, "tasks": [
              { "id": 1, "type": "Selector", "children": [2, 3] },
              { "id": 2, "type": "Talk", "fields": { "showTime": 0.1, "talkText": 666 } },
              { "id": 3, "type": "Talk", "fields": { "showTime": 0.1, "talkText": 7 } } ] }
            """));
        _ = w.Manager.ScriptEnv;
        var tree = w.Manager.LoadBehavior("Assets/ZVAssets/Story/Broken.tree", null, null, autoStart: true)!;

        Assert.True(w.Host.RunUntil(() => !tree.IsRunning, 60));

        Assert.Equal(TaskResult.Success, tree.ExecutionStatus);
        Assert.EndsWith("show 7 / hide", w.Log, StringComparison.Ordinal);
        // Exactly one matching line is allowed, so the error is not logged again on later frames.
        // The text "Talk #2" uses the id from the JSON, and that task sits at index 1 of Tasks.
        var error = Assert.Single(w.Script.Errors, e => e.Contains("the subtitle broke", StringComparison.Ordinal));
        Assert.Contains("BehaviorManager showSubtitle err (tree 'Assets/ZVAssets/Story/Broken.tree', task Talk #2) : ", error, StringComparison.Ordinal);
        Assert.Contains("stack traceback", error, StringComparison.Ordinal);
        Assert.Equal(TaskResult.Failure, tree.Tasks[1].Status);
    }

    [Fact]
    public void A_tree_that_does_not_load_gives_nothing_and_the_error_names_tree_and_task()
    {
        // Two ways to fail are tried: a file whose task type is unknown and a path with no file.
        // Both give null and leave BehaviorTree null, so callers have to check the result before
        // using it.
        using var w = new StoryWorld(("Assets/ZVAssets/Story/Bad.tree", StoryTrees.Single("Dance", "{}")));

        Assert.Null(w.Manager.LoadBehavior("Assets/ZVAssets/Story/Bad.tree", null, null, autoStart: true));
        Assert.Null(w.Manager.LoadBehavior("Assets/ZVAssets/Story/Missing.tree", null, null, autoStart: true));

        Assert.Contains(w.Script.Errors, e => e.Contains("tree 'Assets/ZVAssets/Story/Bad.tree': task #1 (Dance) has unknown task type 'Dance'", StringComparison.Ordinal));
        Assert.Null(w.Manager.BehaviorTree);
    }

    [Fact]
    public void Every_load_adds_its_callbacks_a_tree_not_auto_started_waits_and_a_restart_destroys_the_tree_at_once()
    {
        var json = StoryTrees.Single("Empty", """{ "waitTime": 0.05 }""");
        using var w = new StoryWorld(("Assets/ZVAssets/Story/Wait.tree", json));
        // Loading the same path twice gives the same behaviour, and the second call only adds its
        // callbacks. Its end callback is nil, which is allowed, so the log later holds two starts
        // in load order but a single end.
        w.Script.Do("""
            local mgr = Zorva.ZVBehaviorManager.Instance
            first = mgr:LoadBehavior("Assets/ZVAssets/Story/Wait.tree", function(b) log[#log + 1] = "start1" end, function(b) log[#log + 1] = "end1" end, false)
            second = mgr:LoadBehavior("Assets/ZVAssets/Story/Wait.tree", function(b) log[#log + 1] = "start2" end, nil, false)
            """);
        w.Host.RunFrames(5);
        Assert.True(w.Script.Eval<bool>("first == second"));
        Assert.Equal("", w.Log);

        w.Script.Do("second:StartTree()");
        Assert.True(w.Host.RunUntil(() => w.Log.Contains("end1", StringComparison.Ordinal), 30));
        Assert.Equal("start1 / start2 / end1", w.Log);
        Assert.Contains(w.Script.Log.Console, c => c.Line.EndsWith("Empty State", StringComparison.Ordinal));

        var behaviour = w.World.Find("Zorva/ZVBehaviorManager/_Behavior");
        Assert.NotNull(behaviour);
        w.Script.Do("Zorva.ZVBehaviorManager.Instance:Restart()");
        // No frame runs between Restart and this check, so the object must be destroyed during the
        // call and not at the end of a frame.
        Assert.True(behaviour.IsDestroyed);
        Assert.Null(w.Manager.BehaviorTree);
        Assert.Empty(w.Script.Errors);
    }

    [Fact]
    public void Load_object_refuses_an_empty_name_and_gives_nothing_in_editor_mode()
    {
        using var w = new StoryWorld();
        _ = w.Manager.ScriptEnv;

        // An empty name is refused with an error, and editor mode gives null. The count of 1 below
        // shows that neither call reached the scripts and only the one for "hero" did.
        Assert.Null(w.Manager.LoadObject(""));
        Assert.Contains(w.Script.Log.Console, c => c.Severity == LogSeverity.Error && c.Line.EndsWith("prefab is NULL when LoadObject", StringComparison.Ordinal));
        Assert.Equal("made from hero", w.Manager.LoadObject("hero")!.Name);
        w.Manager.curMode = ZVBehaviorMode.EditorMode;
        Assert.Null(w.Manager.LoadObject("hero"));
        Assert.Equal(1, w.Script.Eval<long>("loads"));
        Assert.True(w.Script.Eval<bool>("Zorva.ZVBehaviorManager.Instance:IsLoadObject() == false"));
    }

    [Fact]
    public void The_game_lists_exactly_the_framework_tasks_for_the_content_builder()
    {
        var listed = ContentBuilder.TaskCatalog.Load(Path.Combine(RepoRoot(), "game/Assets"));

        // Both sides are sorted, so the order of the list does not matter, but a missing, extra or
        // repeated name fails. A new framework task therefore has to be added to the game's list
        // too.
        Assert.Equal(StoryTasks.Types.Select(t => t.Name).Order(), listed.Order());
    }

    /// <summary>
    /// The compiler fills in this source file's path, and going up from Story, Zorva.Tests and
    /// tests leads to the repository root. It works only where the sources still lie at the path
    /// they were compiled from, and moving this file to another depth means changing the
    /// "../../..".
    /// </summary>
    private static string RepoRoot([System.Runtime.CompilerServices.CallerFilePath] string source = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "../../.."));
}
