using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Render;
using Zorva.Tests.UI;

namespace Zorva.Tests.Story;

/// <summary>
/// The demo's 3D home and its story played as a player would: the lobby's Story button, a drag
/// that turns the scene camera, a tap on the hero, the story button, an option pressed on the
/// story's own choice panel, and back to the lobby when the tree ends.
/// </summary>
[Collection(nameof(FrameworkState))]
public sealed class DemoHomeStoryTests
{
    private const string Shown = "require('Game.Story.HomeSceneView').shown";

    /// <summary>The game's shaders in the library, as the Player has them from its shader bundles; taken out again afterwards.</summary>
    private sealed class GameShaders : IDisposable
    {
        private readonly string[] added;

        public GameShaders()
        {
            var before = Shader.Names;
            Shader.AddFolder(Path.Combine(Zorva.Tests.Resources.DemoContent.GameAssets(), "ZVAssets", "Shaders"));
            added = Shader.Names.Except(before).ToArray();
        }

        public void Dispose()
        {
            foreach (var name in added)
            {
                Shader.Remove(name);
            }
        }
    }

    [Theory]
    [InlineData(1, "The house", 1006, 2.3f, 2.6f, -1.4f, 0.8f)]
    [InlineData(2, "The old tree", 1007, -1.5f, 2.6f, -2.2f, 2.2f)]
    public void The_story_on_the_home_takes_the_pressed_branch_and_returns_to_the_lobby(
        int option, string label, int closing, float heroX, float heroZ, float guideX, float guideZ)
    {
        using var shaders = new GameShaders();
        using var game = new DemoGame();
        game.Tap(game.World.Find("Home/StoryButton")!);
        Assert.True(game.Host.RunUntil(() => SceneManager.Instance.CurScene == "HomeScene", 600), string.Join("; ", game.Script.Errors));
        Assert.True(game.Host.RunUntil(() => game.Script.Eval<bool>("require('Game.Story.HomeScene').current ~= nil"), 60));
        Assert.True(game.Logged("HomeScene ready: hero at (0.00, 0.00, 0.00), guide from (-1.40, 0.00, 0.80) to (-2.20, 0.00, 2.20), effects DoorLight, TreeLight"), Recent(game));
        var view = game.Screen("HomeSceneView")!.Transform;
        var camera = game.World.Find("Main Camera")!.GetComponent<Camera>()!;
        var hero = game.World.Find("Level/Hero")!;

        // The level placed the camera; a drag to the right turns it left, within its yaw limits.
        Assert.Equal(new Vector3(0, 2.6f, -7), camera.Transform.Position);
        Assert.Equal(0f, Yaw(camera), 1);
        game.Drag(new Vector2(200, 600), new Vector2(60, 0));
        var turned = Yaw(camera);
        Assert.True(turned is > 351f and < 359f, $"yaw {turned}");
        game.Drag(new Vector2(60, 600), new Vector2(420, 0), steps: 30);
        var limit = Yaw(camera);
        Assert.True(limit >= 349.5f && limit < turned, $"yaw {limit} turned further and stays at the limit");
        game.Drag(new Vector2(480, 600), new Vector2(-420, 0), steps: 30);
        Assert.True(Yaw(camera) is > 0f and <= 10.5f, $"yaw {Yaw(camera)} turned back past 0 from {limit} ({game.World.Screen.Width} x {game.World.Screen.Height})");

        // The hero stands over its planar shadow: its body drawn a second time by the shadow shader.
        var body = hero.Transform.Find("Body")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal(["Zorva/Character", "Zorva/PlanarShadow"], body.SharedMaterials.Select(m => m!.Shader?.Name));
        Assert.Equal(new Vector4(-0.5f, 1f, 0.5f, 0f), body.SharedMaterials[1]!.GetVector("_ShadowProjDir"));

        // A tap on the hero's body starts its hit flash; a tap on the ground beside it does not.
        var flash = hero.GetComponent<ZVShaderController>()!;
        game.Tap(Flat(camera.WorldToScreenPoint(hero.Transform.Position + new Vector3(1.5f, 0.2f, 0))));
        Assert.False(flash.isHighLightOn);
        game.Tap(Flat(camera.WorldToScreenPoint(hero.Transform.Position + new Vector3(0, 1.1f, 0))));
        Assert.True(flash.isHighLightOn, Recent(game));
        Assert.Equal(1, game.Script.Eval<long>("require('Game.Story.HomeScene').record.hits"));

        game.Tap(view.Find("TopBar/Play")!.SceneObject);
        Assert.True(game.Host.RunUntil(() => game.Script.Eval<long>("#" + Shown) >= 5, 600), Recent(game));
        var choice = view.Find("Choice")!.SceneObject;
        Assert.True(choice.ActiveInHierarchy);
        Assert.Equal(label, DemoGame.TextOf(view, $"Choice/Option{option}/Label"));
        // Unanswered, the choice stays.
        game.Host.RunFrames(120);
        Assert.True(choice.ActiveInHierarchy);
        game.Tap(view.Find($"Choice/Option{option}")!.SceneObject);
        Assert.False(choice.ActiveInHierarchy);

        var fade = ZVBehaviorManager.Instance.EditorObject;
        Assert.True(game.Host.RunUntil(() => fade._FadeScreen, 1500), string.Join("; ", game.Script.Errors));
        var guide = game.World.Find("Guide")!;
        Assert.True(Vector3.Distance(hero.Transform.Position, new Vector3(heroX, 0, heroZ)) <= 0.1f, "hero " + hero.Transform.Position);
        Assert.True(Vector3.Distance(guide.Transform.Position, new Vector3(guideX, 0, guideZ)) <= 0.1f, "guide " + guide.Transform.Position);
        // The follow shot keeps the camera 5 units from the hero across the ground.
        var across = camera.Transform.Position - hero.Transform.Position;
        Assert.Equal(5f, new Vector2(across.X, across.Z).Length(), 2);
        // Footsteps of the walk reached the scripts, from the hero only.
        Assert.True(game.Script.Eval<long>("require('Game.Story.HomeScene').record.footsteps.Hero or 0") >= 2);
        Assert.Equal(0, game.Script.Eval<long>("require('Game.Story.HomeScene').record.footsteps.Guide or 0"));

        Assert.True(game.Host.RunUntil(() => SceneManager.Instance.CurScene == "MainScene", 900));
        Assert.False(fade._FadeScreen);
        string Line(int id) => game.Script.Eval<string>($"require('Game.Data.StoryTexts')[{id}]")!;
        Assert.Equal(
            $"show {Line(1001)} / hide / show {Line(1002)} / hide / choice {Line(1003)} / chose {option} / show {Line(closing)} / hide",
            game.Script.Eval<string>($"table.concat({Shown}, ' / ')"));
        Assert.Equal(1, game.Script.Eval<long>("require('Game.Story.HomeScene').record.ended"));
        Assert.Null(game.Screen("HomeSceneView"));
        // The lobby comes back whole, its bundles open again.
        Assert.NotNull(game.World.Find("Home/TabBar/BagTab/Icon")!.GetComponent<Zorva.Engine.UI.Image>()!.Sprite);
        Assert.Empty(game.Script.Errors);
    }

    [Fact]
    public void A_second_play_through_ends_once_and_leaves_for_the_lobby_once_and_the_back_button_leaves_too()
    {
        using var shaders = new GameShaders();
        using var game = new DemoGame();
        foreach (var option in new[] { 2, 1 })
        {
            game.Tap(game.World.Find("Home/StoryButton")!);
            Assert.True(game.Host.RunUntil(() => SceneManager.Instance.CurScene == "HomeScene" && game.Script.Eval<bool>("require('Game.Story.HomeScene').current ~= nil"), 600), Recent(game));
            var view = game.Screen("HomeSceneView")!.Transform;
            game.Tap(view.Find("TopBar/Play")!.SceneObject);
            var choice = view.Find("Choice")!.SceneObject;
            Assert.True(game.Host.RunUntil(() => choice.ActiveInHierarchy, 600), Recent(game));
            game.Tap(view.Find($"Choice/Option{option}")!.SceneObject);
            Assert.True(game.Host.RunUntil(() => SceneManager.Instance.CurScene == "MainScene", 2400), Recent(game));
            game.Host.RunFrames(60);
        }

        Assert.Equal(2, game.Script.Eval<long>("require('Game.Story.HomeScene').record.stories"));
        Assert.Equal(2, game.Script.Eval<long>("require('Game.Story.HomeScene').record.ended"));
        Assert.Equal(2, game.Script.Log.Console.Count(c => c.Line.EndsWith("scene HomeScene startload 0", StringComparison.Ordinal)));
        // The lobby at start and once after each play-through.
        Assert.Equal(3, game.Script.Log.Console.Count(c => c.Line.EndsWith("scene MainScene startload 0", StringComparison.Ordinal)));

        game.Tap(game.World.Find("Home/StoryButton")!);
        Assert.True(game.Host.RunUntil(() => SceneManager.Instance.CurScene == "HomeScene" && game.Script.Eval<bool>("require('Game.Story.HomeScene').current ~= nil"), 600), Recent(game));
        game.Tap(game.Screen("HomeSceneView")!.Transform.Find("TopBar/Back")!.SceneObject);
        Assert.True(game.Host.RunUntil(() => SceneManager.Instance.CurScene == "MainScene" && game.Screen("HomeSceneView") is null, 600), Recent(game));
        Assert.Equal(2, game.Script.Eval<long>("require('Game.Story.HomeScene').record.stories"));
        Assert.Empty(game.Script.Errors);
    }

    /// <summary>The last console lines and the script errors, for a failure's message.</summary>
    private static string Recent(DemoGame game) =>
        string.Join("\n", game.Script.Log.Console.Select(c => c.Line).TakeLast(30).Concat(game.Script.Errors));

    private static float Yaw(Camera camera) => camera.Transform.EulerAnglesWorld.Y;

    private static Vector2 Flat(Vector3 screen) => new(screen.X, screen.Y);
}
