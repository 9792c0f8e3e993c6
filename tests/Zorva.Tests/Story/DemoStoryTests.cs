/*
 * Plays the game's intro tree in a small world holding a hero, a guide and a camera, once for each
 * option of its choice. The test waits for the manager's EditorObject to raise its flags in story
 * order: talk, choice dialog, fade, then the end of the tree. The option is clicked once the
 * dialog is up, and the end positions, the stored choice and the camera distance are checked after
 * the tree stops.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.BehaviourTrees;
using static Zorva.ZVBehaviorManager;

namespace Zorva.Tests.Story;

/// <summary>The game's own story tree, played in editor mode with the options pressed on screen.</summary>
[Collection(nameof(FrameworkState))]
public sealed class DemoStoryTests
{
    private const string TreePath = "Assets/ZVAssets/Story/Intro.tree";

    [Theory]
    [InlineData(1, 2.3f, 2.6f, -1.4f, 0.8f)]
    [InlineData(2, -1.5f, 2.6f, -2.2f, 2.2f)]
    public void The_intro_takes_the_pressed_branch_moves_its_characters_follows_and_fades(int option, float heroX, float heroZ, float guideX, float guideZ)
    {
        var json = File.ReadAllText(Path.Combine(RepoRoot(), "game", TreePath));
        using var w = new StoryWorld((TreePath, json));
        w.Manager.curMode = ZVBehaviorMode.EditorMode;
        var hero = w.World.CreateObject("Hero");
        var guide = w.World.CreateObject("Guide");
        // This is also the guide's expected end for option 1, so that branch has to leave it here;
        // only option 2 takes it to (-2.2, 0, 2.2).
        guide.Transform.Position = new Vector3(-1.4f, 0, 0.8f);
        var camera = w.World.CreateObject("Main Camera");
        camera.AddComponent<Engine.Render.Camera>();
        var tree = w.Manager.LoadBehavior(TreePath, null, null, autoStart: true)!;

        Assert.True(w.Host.RunUntil(() => w.Manager.EditorObject._Talk, 10));
        Assert.True(w.Host.RunUntil(() => w.Manager.EditorObject._SelectionDialog, 400));
        // Without a click the dialog has to outlast these 120 frames, which shows that the tree
        // waits for an answer and does not time out.
        w.Host.RunFrames(120);
        Assert.True(w.Manager.EditorObject._SelectionDialog);
        w.ClickGui(w.OptionButton(option));
        Assert.True(w.Host.RunUntil(() => w.Manager.EditorObject._FadeScreen, 1000));
        Assert.True(w.Host.RunUntil(() => !tree.IsRunning, 400));

        Assert.Equal(TaskResult.Success, tree.ExecutionStatus);
        Assert.Equal(option, tree.GetVariableValue("Choice"));
        Assert.True(Vector3.Distance(hero.Transform.Position, new Vector3(heroX, 0, heroZ)) <= 0.1f, "hero " + hero.Transform.Position);
        Assert.True(Vector3.Distance(guide.Transform.Position, new Vector3(guideX, 0, guideZ)) <= 0.1f, "guide " + guide.Transform.Position);
        // The follow shot left the camera 5 units from the hero across the ground, and above it.
        var across = camera.Transform.Position - hero.Transform.Position;
        Assert.Equal(5f, new Vector2(across.X, across.Z).Length(), 3);
        Assert.True(across.Y > 1f);
        Assert.False(w.Manager.EditorObject._FadeScreen);
        Assert.Empty(w.Script.Errors);
    }

    /// <summary>
    /// The compiler fills in the path of this source file, and three folders up from
    /// tests/Zorva.Tests/Story is the repository root. The working directory therefore does not
    /// matter, but the sources must still lie where they were built.
    /// </summary>
    private static string RepoRoot([System.Runtime.CompilerServices.CallerFilePath] string source = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "../../.."));
}
