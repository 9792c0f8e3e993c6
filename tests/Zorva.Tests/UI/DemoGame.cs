using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.UI;
using Zorva.Tests.Resources;

namespace Zorva.Tests.UI;

/// <summary>
/// The demo game as it ships, logged in to a real dev server on loopback and started to its lobby:
/// all of its content built into bundles, its own scripts, and a finger on the injected input that
/// taps, holds, drags and types by screen position.
/// </summary>
internal sealed class DemoGame : IDisposable
{
    public const string Prefabs = "Assets/ZVAssets/UI/Prefabs/";

    public DemoGame(DeviceProfile profile)
        : this(logIn: true, profile: profile)
    {
    }

    /// <param name="logIn">Log in through the login screen and wait for the lobby; otherwise stop at the login screen.</param>
    /// <param name="editContent">Changes the copy of the game's content (its folder given) before it is built.</param>
    /// <param name="options">The host's settings (an update key, say); the game server is always the test's own.</param>
    public DemoGame(bool logIn = true, bool markFirstLogin = false, Action<string>? editContent = null, DeviceProfile? profile = null,
        ZVHostOptions? options = null)
    {
        Server = new DemoServer(markFirstLogin);
        var hostOptions = options is null ? Server.Options : options with { GameServer = Server.Options.GameServer };
        Script = new ScriptWorld(useBundles: true, prepare: z => Build(z, editContent), profile: profile, options: hostOptions);
        if (logIn)
        {
            DemoLogin.Through(Script);
            Assert.Equal("MainScene", SceneManager.Instance.CurScene);
        }
    }

    public DemoServer Server { get; }

    public ScriptWorld Script { get; }

    public HeadlessHost Host => Script.Host;

    public World World => Script.World;

    public void Dispose()
    {
        Script.Dispose();
        Server.Dispose();
    }

    internal static void Build(ZorvaWorld zorva) => Build(zorva, null);

    internal static void Build(ZorvaWorld zorva, Action<string>? editContent)
    {
        DemoScripts.CopyTo(zorva.DataFolder);
        var content = zorva.Temp.P("game-content");
        var assets = DemoContent.GameAssets();
        foreach (var file in Directory.EnumerateFiles(assets, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(assets, file);
            if (relative.StartsWith("StreamingAssets", StringComparison.Ordinal))
            {
                continue;
            }
            var target = Path.Combine(content, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        editContent?.Invoke(content);
        var bundles = Path.Combine(zorva.DataFolder, "StreamingAssets", "android");
        var result = ContentBuilder.ContentBuilder.Build(new ContentBuilder.ContentBuildOptions(content, bundles));
        Assert.NotNull(result);
        // As the Player does: the shaders are loaded, and the scenes come from the build, each with
        // its bundles open, so the launch scene, loaded before the framework starts, finds its sprites.
        var catalog = AssetCatalog.Default;
        catalog.ComponentTypes = zorva.World.ComponentTypes;
        catalog.Limits = zorva.World.Limits;
        zorva.World.Assets = catalog;
        Player.BuiltShaders.Open(bundles, catalog);
        zorva.World.Scenes.BuiltInScenes.AddFirst(Player.BuiltSceneSource.Read(bundles, catalog, Main.LaunchSceneName));
    }

    public Vector2 CentreOf(SceneObject obj)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        obj.LayoutRect!.GetWorldCorners(corners);
        var centre = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        Assert.True(obj.LayoutRect.ContainsScreenPoint(centre, null), obj.Name + " is under its own centre");
        return centre;
    }

    public void Tap(Vector2 at)
    {
        Host.Input.PointerMove(at);
        Host.Input.PointerDown(at);
        Host.RunFrame();
        Host.Input.PointerUp(at);
        Host.RunFrame();
    }

    public void Tap(SceneObject obj) => Tap(CentreOf(obj));

    /// <summary>Presses at a point, moves the finger by <paramref name="by"/> in even steps, one frame each, and lifts it.</summary>
    public void Drag(Vector2 from, Vector2 by, int steps = 12)
    {
        Host.Input.PointerMove(from);
        Host.Input.PointerDown(from);
        Host.RunFrame();
        for (var i = 1; i <= steps; i++)
        {
            Host.Input.PointerMove(from + by * i / steps);
            Host.RunFrame();
        }
        Host.Input.PointerUp(from + by);
        Host.RunFrame();
    }

    /// <summary>Opens a lobby tab and lets its opening tween run out.</summary>
    public UILayer OpenTab(string tab, string screen)
    {
        Tap(World.Find("Home/TabBar/" + tab)!);
        Host.RunFrames(30);
        return Screen(screen) ?? throw new InvalidOperationException(screen + " did not open: " + string.Join("; ", Script.Errors));
    }

    public UILayer? Screen(string name) =>
        World.FindObjectsOfType<UILayer>(includeInactive: true).FirstOrDefault(l => l.SceneObject.Name == name && !l.IsDestroyed);

    public bool Logged(string line) => Script.Log.Console.Any(c => c.Line.EndsWith(line, StringComparison.Ordinal));

    public static string TextOf(Transform root, string path) => root.Find(path)!.SceneObject.GetComponent<Text>()!.Content;
}
