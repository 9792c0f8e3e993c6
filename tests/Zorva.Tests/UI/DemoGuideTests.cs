/*
 * Logs in to a dev server through the real client and checks when the tutorial over the lobby
 * appears, what it blocks and how it ends. The constructor gives each test case its own server and
 * script world, with the game content turned into bundles by Build before the framework starts.
 * EnterLobby then logs in as a new account or as one the server already knows. From there the
 * tests tap by screen position and read the result from the open layers, the tutorial script's
 * list of codes and a marker file. Account history and marker must be in place before that login.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Tests.Resources;

namespace Zorva.Tests.UI;

/// <summary>The demo's first login: the guided tutorial over the lobby lets only the Bag tab be tapped.</summary>
[Collection(nameof(FrameworkState))]
public sealed class DemoGuideTests : IDisposable
{
    private readonly DemoServer server = new(markFirstLogin: true);
    private readonly ScriptWorld w;

    public DemoGuideTests()
    {
        // The Player opens the built shader bundles at start; a headless world has none of its own.
        Assert.True(Zorva.Engine.Render.Shader.AddFolder(Path.Combine(DemoContent.GameAssets(), "ZVAssets", "Shaders")) >= 1);
        // Comes after the shaders are added, and needs the server field, which is initialised
        // before the constructor body, for its options.
        w = new(useBundles: true, prepare: Build, options: server.Options);
    }

    public void Dispose()
    {
        // The client side goes down first, so it never runs against a server that is already
        // disposed.
        w.Dispose();
        server.Dispose();
    }

    private static void Build(ZorvaWorld zorva)
    {
        DemoScripts.CopyTo(zorva.DataFolder);
        var content = zorva.Temp.P("game-content");
        var assets = DemoContent.GameAssets();
        foreach (var file in Directory.EnumerateFiles(assets, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(assets, file);
            // Bundles are produced by the build below, so this folder stays out of its input. The
            // test is on the start of the relative path and is case-sensitive.
            if (relative.StartsWith("StreamingAssets", StringComparison.Ordinal))
            {
                continue;
            }
            var target = Path.Combine(content, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        Assert.NotNull(ContentBuilder.ContentBuilder.Build(new ContentBuilder.ContentBuildOptions(content, Path.Combine(zorva.DataFolder, "StreamingAssets", "android"))));
    }

    /// <summary>Logs in; the server tells the account's first login, unless the account had its lobby before.</summary>
    private void EnterLobby(bool firstLogin)
    {
        if (!firstLogin)
        {
            // Gives the account its lobby directly on the server, without the client. The name has
            // to be the one the client logs in with next, or that login would still count as the
            // first.
            var lobby = server.Lobby;
            lobby.LobbyFor(lobby.TakeSession(lobby.Login(DemoLogin.DefaultName).Session!)!);
        }
        DemoLogin.Through(w);
        Assert.Equal(firstLogin, w.Eval<bool>("require('Game.Data.Player').firstLogin"));
        w.Host.RunFrames(3);
    }

    private static Vector2 CentreOf(SceneObject obj)
    {
        // Corners 0 and 2 are diagonally opposite, so their average is the centre. The result is
        // used as a screen position.
        Span<Vector3> corners = stackalloc Vector3[4];
        obj.LayoutRect!.GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    private void Tap(Vector2 at)
    {
        // Press and release each get a frame of their own, so the input is seen down in one frame
        // and up in the next.
        w.Host.Input.PointerMove(at);
        w.Host.Input.PointerDown(at);
        w.Host.RunFrame();
        w.Host.Input.PointerUp(at);
        w.Host.RunFrame();
    }

    private UILayer? Screen(string name) =>
        w.World.FindObjectsOfType<UILayer>().FirstOrDefault(l => l.SceneObject.Name == name && !l.IsDestroyed);

    private string Codes => w.Eval<string>("table.concat(require('Game.Home.GuideTutorial').codes, ' ')")!;

    private string Mark => Path.Combine(ConfigManager.WriteablePathRoot, "guide_bag.done");

    [Fact]
    public void The_first_login_guides_onto_the_Bag_tab_and_only_the_Bag_tab()
    {
        EnterLobby(firstLogin: true);
        var guide = Screen("GuideView")!;
        Assert.NotNull(guide);
        var bagTab = w.World.Find("Home/TabBar/BagTab")!;
        var blocker = guide.GetComponent<ZVGuideHelper>()!.blockEvent!;
        Assert.Equal("BagTab", blocker.WidgetName);
        Assert.True(blocker.IsInBounds(CentreOf(bagTab)));
        // The highlight's material has to show the same area that lets taps through: X is compared
        // with the centre's x and W with the half height.
        var hole = guide.GetComponent<ZVGuideHelper>()!.highLightArea!.guideMaterial!.GetVector(UIHighLightArea.BoundsProperty);
        Assert.Equal((blocker.passBounds.Center.X, blocker.passBounds.Extents.Y), (hole.X, hole.W));

        Tap(CentreOf(w.World.Find("Home/TabBar/ChatTab")!));
        Tap(CentreOf(w.World.Find("Home/Banner")!));
        w.Host.RunFrames(30);
        // Each of the two blocked taps has added a -1, and neither opened a screen nor wrote the
        // marker. The tap on the Bag tab then adds a 0, giving "-1 -1 0".
        Assert.Equal("-1 -1", Codes);
        Assert.Null(Screen("ChatView"));
        Assert.False(File.Exists(Mark));

        Tap(CentreOf(bagTab));
        w.Host.RunFrames(30);
        Assert.Equal("-1 -1 0", Codes);
        Assert.NotNull(Screen("BagView"));
        Assert.Null(Screen("GuideView"));
        Assert.True(File.Exists(Mark));
        Assert.Contains(w.Log.Console, c => c.Line.EndsWith("UIScreens shown BagView", StringComparison.Ordinal));
        Assert.Empty(w.Errors);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Without_a_first_login_or_after_the_tutorial_the_lobby_is_not_guided(bool firstLogin, bool marked)
    {
        // Two separate reasons for no guide: the account is not new, or it is new but the marker
        // file exists. The marker is written before the login, because the guide would already be
        // up afterwards.
        if (marked)
        {
            Directory.CreateDirectory(ConfigManager.WriteablePathRoot);
            File.WriteAllText(Mark, "done");
        }
        EnterLobby(firstLogin);

        Assert.Null(Screen("GuideView"));
        Tap(CentreOf(w.World.Find("Home/TabBar/ChatTab")!));
        w.Host.RunFrames(30);
        Assert.NotNull(Screen("ChatView"));
        Assert.Empty(w.Errors);
    }
}
