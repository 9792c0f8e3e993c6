/*
 * Tests loading scenes from files, both at once and in the background. The constructor writes
 * three scene files to a temporary folder, adds that folder as a source of built-in scenes and
 * turns the scene events into log lines. The objects of First and Second carry a LoggingBehaviour
 * that writes its callbacks to the same log, so one list shows how callbacks and events
 * interleave. Tests that load a scene first as a setup step clear the log before the step they
 * examine.
 */
using System.Collections;

namespace Zorva.Engine.Tests;

public sealed class SceneLoadingTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly HeadlessHost host = Engines.Host();
    /// <summary>
    /// Field initialisers run before the constructor body, so the log exists when the event
    /// handlers are hooked up.
    /// </summary>
    private readonly CallLog log = CallLog.Begin();

    public SceneLoadingTests()
    {
        folder.Write("Scenes/First.scene", SceneWith("First", "FirstObject"));
        folder.Write("Scenes/Nested/Second.scene", SceneWith("Second", "SecondObject"));
        // The JSON is well formed, but the second object gives a string where speed needs a
        // number. The valid object before it would turn up in the world if a failing load added
        // objects as it went.
        folder.Write("Scenes/Broken.scene", """
            { "name": "Broken", "objects": [ { "name": "Fine" }, { "name": "Bad", "components": [ { "type": "Zorva.Engine.Tests.SampleBehaviour", "fields": { "speed": "fast" } } ] } ] }
            """);
        World.Scenes.BuiltInScenes.Add(new FolderSceneSource(Path.Combine(folder.Path, "Scenes")));
        World.Scenes.SceneLoaded += s => log.Add($"loaded {s.Name}");
        World.Scenes.SceneUnloaded += s => log.Add($"unloaded {s.Name}");
        World.Scenes.ActiveSceneChanged += (from, to) => log.Add($"active {from.Name} -> {to.Name}");
    }

    private World World => host.World;

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Second lies in a subfolder, yet is listed by its bare file name. The names are sorted first,
    /// so the order in which the source gives them is not tested.
    /// </summary>
    [Fact]
    public void The_folder_source_lists_scene_files_by_name()
    {
        Assert.Equal(["Broken", "First", "Second"], World.Scenes.BuiltInScenes.Names.Order());
    }

    [Fact]
    public void A_scene_loaded_at_once_replaces_the_active_scene_with_notifications_in_order()
    {
        var result = World.Scenes.LoadScene("First");

        Assert.True(result.Succeeded, result.Error?.ToString());
        Assert.Equal("First", World.ActiveScene.Name);
        // The old scene is reported unloaded before the new object is created, and the active
        // scene changes before SceneLoaded is raised. Child has no component, so it adds no line.
        Assert.Equal(["unloaded Untitled", "FirstObject.OnCreate", "FirstObject.OnEnable", "active Untitled -> First", "loaded First"], log.Lines);
        Assert.NotNull(World.Find("FirstObject/Child"));
    }

    [Fact]
    public void A_background_load_holds_at_0_9_until_allowed_and_then_notifies_in_order()
    {
        Assert.True(World.Scenes.LoadScene("First").Succeeded);
        var first = World.Find("FirstObject")!;
        // Gets the start callback of FirstObject over with, so that it cannot appear among the
        // lines checked later.
        host.RunFrame();
        log.Clear();

        var operation = World.Scenes.LoadSceneAsync("Second");
        // This is set before any frame runs, so the load has no chance to activate the scene
        // first.
        operation.AllowActivation = false;
        operation.Completed += o => log.Add($"completed {o.SceneName}");
        var progress = new List<float>();
        for (var i = 0; i < 6; i++)
        {
            host.RunFrame();
            progress.Add(operation.Progress);
        }

        // The list equals its own sorted copy, which means that progress never falls.
        Assert.Equal(progress.Order(), progress);
        Assert.Equal(0.9f, progress[^1]);
        Assert.Equal([0.9f, 0.9f, 0.9f], progress[^3..]);
        Assert.False(operation.IsDone);
        Assert.Equal("First", World.ActiveScene.Name);
        Assert.True(first.ActiveInHierarchy);
        // The text "loaded" is also part of "unloaded", so one condition covers both events.
        Assert.DoesNotContain(log.Lines, l => l.Contains("loaded", StringComparison.Ordinal) || l.StartsWith("Second", StringComparison.Ordinal));

        log.Clear();
        operation.AllowActivation = true;
        host.RunFrame();

        Assert.True(operation.IsDone);
        Assert.Equal(1f, operation.Progress);
        Assert.Null(operation.Error);
        Assert.Equal("Second", World.ActiveScene.Name);
        Assert.Same(World.ActiveScene, operation.Scene);
        Assert.True(first.IsDestroyed);
        // The whole switch fits in one frame. The old object still gets its update, but is
        // disabled and destroyed before a late update reaches it, and Completed is raised after
        // SceneLoaded.
        Assert.Equal(
            ["FirstObject.OnUpdate", "FirstObject.OnDisable", "FirstObject.OnDestroy", "unloaded First",
             "SecondObject.OnCreate", "SecondObject.OnEnable", "active First -> Second", "loaded Second", "completed Second"],
            log.Lines.Where(l => !l.Contains("FixedUpdate", StringComparison.Ordinal)));

        log.Clear();
        host.RunFrame();
        Assert.StartsWith("SecondObject.OnStart", log.Lines[0], StringComparison.Ordinal);
    }

    [Fact]
    public void A_routine_can_wait_for_a_background_load_and_allow_its_activation()
    {
        var owner = World.CreateObject("Loader");
        // A load replaces the active scene. Without this call the loader would be destroyed with
        // it, and its routine would stop before adding "done".
        World.KeepAcrossLoads(owner);
        var behaviour = owner.AddComponent<LoggingBehaviour>();
        var seen = new List<string>();
        behaviour.StartRoutine(Switch());

        Assert.True(host.RunUntil(() => seen.Contains("done"), 20));
        Assert.Equal("First", World.ActiveScene.Name);
        Assert.Equal(["held at 90", "done"], seen);

        IEnumerator Switch()
        {
            var operation = World.Scenes.LoadSceneAsync("First");
            operation.AllowActivation = false;
            // A failed operation counts as done, so the IsDone check keeps a failed load from
            // looping here for ever.
            while (!operation.IsDone && operation.Progress < 0.9f)
            {
                yield return WaitEndOfFrame.Instance;
            }
            // The float product 0.9f * 100 rounds to exactly 90, so the cast does not cut it down
            // to 89.
            seen.Add($"held at {(int)(operation.Progress * 100)}");
            yield return null;
            operation.AllowActivation = true;
            yield return operation;
            seen.Add("done");
        }
    }

    /// <summary>
    /// Loading at once and loading in the background must report the same fault. For an unknown
    /// name there is no scene file to blame, so the error names the scene list and the root path
    /// "$".
    /// </summary>
    [Theory]
    [InlineData("Missing", "built-in scene list", "$", "found \"Missing\"")]
    [InlineData("Broken", "Broken.scene", "$.objects[1].components[0].fields.speed", "expected a number")]
    public void A_failed_load_names_the_fault_and_leaves_the_loaded_scene_untouched(string scene, string file, string path, string expected)
    {
        Assert.True(World.Scenes.LoadScene("First").Succeeded);
        var first = World.Find("FirstObject")!;
        log.Clear();

        var result = World.Scenes.LoadScene(scene);
        var operation = World.Scenes.LoadSceneAsync(scene);
        host.RunFrames(4);

        foreach (var error in new[] { result.Error, operation.Error })
        {
            Assert.NotNull(error);
            Assert.EndsWith(file, error.File, StringComparison.Ordinal);
            Assert.Equal(path, error.JsonPath);
            Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        }
        Assert.True(operation.IsDone);
        Assert.Equal("First", World.ActiveScene.Name);
        Assert.True(first.ActiveInHierarchy);
        // A single root shows that Fine, the valid object in Broken, was not added either.
        Assert.Single(World.ActiveScene.RootObjects);
        Assert.DoesNotContain(log.Lines, l => l.Contains("loaded", StringComparison.Ordinal) || l.Contains("OnDisable", StringComparison.Ordinal));
    }

    [Fact]
    public void Objects_kept_across_loads_survive_and_are_found_in_the_persistent_scene()
    {
        var kept = World.CreateObject("Zorva");
        var manager = kept.CreateChild("Manager").AddComponent<SampleBehaviour>();
        // The call is made on the child, yet the whole tree is kept: its root moves to the
        // persistent scene too.
        World.KeepAcrossLoads(manager.SceneObject);
        var dropped = World.CreateObject("Dropped");

        Assert.True(World.Scenes.LoadScene("First").Succeeded);
        Assert.True(World.Scenes.LoadScene("Second").Succeeded);

        Assert.False(kept.IsDestroyed);
        Assert.True(manager.IsActiveAndEnabled);
        Assert.True(dropped.IsDestroyed);
        Assert.Same(World.Scenes.PersistentScene, kept.Scene);
        Assert.Same(kept, World.Find("Zorva"));
        Assert.Same(manager, World.FindObjectOfType<SampleBehaviour>());
        Assert.Equal([World.ActiveScene, World.Scenes.PersistentScene], World.Scenes.LoadedScenes);
    }

    /// <summary>
    /// With two dollar signs, doubled braces mark inserted values and single braces are plain JSON.
    /// </summary>
    private static string SceneWith(string name, string objectName) => $$"""
        { "name": "{{name}}", "objects": [
            { "name": "{{objectName}}", "components": [ { "type": "Zorva.Engine.Tests.LoggingBehaviour" } ],
              "children": [ { "name": "Child" } ] } ] }
        """;
}
