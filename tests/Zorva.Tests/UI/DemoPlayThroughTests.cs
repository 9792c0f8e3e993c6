/*
 * Plays one game through a whole session in a single test, cut into named steps that share the
 * game, its server and its log. The steps depend on their order: Mira's gold falls from 12,500 to
 * 6,500 in the shop step, the volume step leaves the settings open for the restart step, and the
 * last step checks a volume set before the restart. Step runs each body and then searches the
 * console for errors. Screens are reached by taps on their real buttons, and each helper that
 * closes one ends in BackInLobby, so the next step starts from the lobby.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Audio;
using Zorva.Engine.Render;
using Zorva.Engine.Tiles;
using Zorva.Engine.UI;

namespace Zorva.Tests.UI;

/// <summary>
/// The demo played through once as a person would, against the real dev server on loopback, with
/// injected taps, drags and typing: login, every lobby screen and back, the bag, the chat, the
/// shop, the story, the map, the music volume, a soft restart and a second login. Any error the
/// game logs on the way fails it.
/// </summary>
[Collection(nameof(FrameworkState))]
public sealed class DemoPlayThroughTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the shaders are in the library before the game
    /// below is built.
    /// </summary>
    private readonly GameShaders shaders = new();
    private readonly DemoGame game = new(logIn: false);

    /// <summary>
    /// The game goes first, while its shaders are still in the library.
    /// </summary>
    public void Dispose()
    {
        game.Dispose();
        shaders.Dispose();
        // The overall volumes are process-wide; the next test starts at full volume.
        SoundManager.MusicVolume = 1f;
        SoundManager.EffectVolume = 1f;
    }

    private ScriptWorld W => game.Script;

    /// <summary>The game's shaders in the library, as the Player has them from its shader bundles, for the 3D home; taken out again afterwards.</summary>
    private sealed class GameShaders : IDisposable
    {
        private readonly string[] added;

        public GameShaders()
        {
            // The names known beforehand are noted so that Dispose removes just what this folder
            // added; a shader that was already in the library stays for other tests.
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

    [Fact]
    public void One_game_from_login_through_every_screen_the_story_and_a_soft_restart_to_a_second_login_logs_no_error()
    {
        Step("log in", () =>
        {
            DemoLogin.Through(W, "Mira");
            // The two spaces after the name end it, so a longer name that starts the same way
            // would not pass.
            Assert.StartsWith("Mira  ", PlayerLine(), StringComparison.Ordinal);
            Assert.Contains("<color=#ffd54a>12,500</color>", TopBar("Gold"), StringComparison.Ordinal);
        });

        Step("open every lobby screen and back", () =>
        {
            // These four close with a plain tap on Panel/Close. The shop asks for confirmation
            // first, and the map and the home have their own buttons in the lobby, so those three
            // are handled separately below.
            foreach (var (tab, screen) in new[] { ("BagTab", "BagView"), ("ChatTab", "ChatView"), ("MailTab", "MailView"), ("SettingsTab", "SettingsView") })
            {
                OpenAndClose(tab, screen);
            }
            LeaveShop(game.OpenTab("ShopTab", "ShopView"));
            CloseMap(OpenMap());
            var view = OpenHome();
            game.Tap(view.Find("TopBar/Back")!.SceneObject);
            // Both conditions are needed: the scene's name tells that the lobby scene is current,
            // and the missing screen tells that the home's view has been taken down.
            Assert.True(game.Host.RunUntil(() => SceneManager.Instance.CurScene == "MainScene" && game.Screen("HomeSceneView") is null, 600),
                "the home's back button did not return to the lobby");
            BackInLobby();
        });

        Step("scroll the bag to item 9,000 and open it", () =>
        {
            var bag = game.OpenTab("BagTab", "BagView");
            var list = bag.Transform.Find("Panel/List")!.SceneObject.GetComponent<ZVLoopScrollRect>()!;
            Assert.Equal(10000, list.totalCount);
            // A jump to the lines just before it, then the finger pushes the grid up until item 9,000
            // is well inside the view, each push let glide out so the tap that follows picks.
            list.SrollToCell(8960, -1);
            game.Host.RunFrames(5);
            // The cell must not exist yet, which shows that the pushes below bring it up and not
            // the jump.
            Assert.Null(list.content!.Find("Cell 9000"));
            // The list's own rectangle stays put while its content scrolls, so it is measured
            // once.
            var view = WorldRect(list.SceneObject);
            Transform? cell = null;
            // The condition looks the cell up afresh before each push, because the list makes
            // cells only around the view and the cell is null until the grid has come near it.
            // Twelve pushes of 150 move the finger 1,800 in all, which bounds the search.
            for (var push = 0; push < 12 && !Inside(cell = list.content.Find("Cell 9000"), view); push++)
            {
                Push(new Vector2(view.X + view.Width / 2, view.Y + view.Height / 3), new Vector2(0, 150));
                Assert.True(game.Host.RunUntil(() => MathF.Abs(list.velocity.Y) < 1f, 900), "the grid kept gliding at " + list.velocity.Y);
            }
            // The message is built even when the check passes, so the name of each active child
            // must have at least five characters: [5..] cuts "Cell 9000" down to "9000".
            Assert.True(Inside(cell, view), $"item 9,000 was not pushed into the view at {view}: cell at "
                + (cell is null ? "none" : WorldRect(cell.SceneObject).ToString()) + ", cells " + string.Join(" ", list.content.Children.Where(c => c.SceneObject.ActiveSelf).Select(c => c.SceneObject.Name[5..])));
            game.Tap(cell!.SceneObject);
            game.Host.RunFrames(30);

            // The expected name and count come from the game's own data table, at the same index
            // as the cell's name, so the dialog is compared with the item that was tapped.
            var name = W.Eval<string>("require('Game.Data.Items').at(9000).name")!;
            var count = W.Eval<long>("require('Game.Data.Items').at(9000).count");
            var dialog = game.Screen("ItemDialog") ?? throw new InvalidOperationException("the item dialog did not open");
            Assert.True(dialog.SceneObject.ActiveInHierarchy, "the item dialog is shown");
            Assert.Equal(name, DemoGame.TextOf(dialog.Transform, "Panel/Title"));
            // The space after the number ends it: a count of 1 expects "×1 ", which "×12 " does
            // not match.
            Assert.StartsWith($"×{count} ", DemoGame.TextOf(dialog.Transform, "Panel/Message"), StringComparison.Ordinal);
            Assert.True(game.Logged($"ItemDialog 9000 {name}"));

            // Closings are counted against the number before the tap, so earlier ones in the same
            // log don't matter.
            var closed = Count("UIScreens closed ItemDialog");
            // The tap lands in the middle of the screen, 40 from its edge, and is expected to
            // dismiss the dialog.
            game.Tap(new Vector2(game.World.Screen.Width / 2f, 40));
            game.Host.RunFrames(30);
            Assert.Equal(closed + 1, Count("UIScreens closed ItemDialog"));
            Close(bag, "BagView");
        });

        Step("send a chat message and see it come back", () =>
        {
            var chat = game.OpenTab("ChatTab", "ChatView");
            var list = chat.Transform.Find("Panel/List")!.SceneObject.GetComponent<ZVLoopScrollRect>()!;
            var input = chat.Transform.Find("Panel/Input")!.SceneObject.GetComponent<InputField>()!;
            // The old count is also the index of the new message, as cells are numbered from 0:
            // with 5 messages before, the new one is "Cell 5".
            var before = list.totalCount;
            game.Tap(input.SceneObject);
            // Typing goes to the focused field, so without the focus the text would be lost and
            // the step would fail later with a less clear message.
            Assert.True(input.IsFocused, "the chat field takes the typing");
            W.Host.Input.Type("Lanterns up at the well");
            W.Host.RunFrame();
            game.Tap(chat.Transform.Find("Panel/Send")!.SceneObject);
            Assert.True(DemoLogin.RunUntil(W, () => list.totalCount == before + 1), "the message did not come back from the server");
            // The server's own history is checked as well, so a message that was only added
            // locally would not pass.
            Assert.Equal("Lanterns up at the well", game.Server.Lobby.ChatHistory()[^1].Text);
            Assert.Equal(string.Empty, input.Text);
            // The list gets a few frames to make the cell for its new last line before it is
            // looked up.
            game.Host.RunFrames(5);
            var text = list.content!.Find("Cell " + before)?.Find("Text")?.SceneObject.GetComponent<ZVText>()
                ?? throw new InvalidOperationException("the new message's cell is not in view");
            Assert.Equal("<color=#5ed6f0>Mira</color>: Lanterns up at the well", text.Content);
            Close(chat, "ChatView");
        });

        Step("buy a hero", () =>
        {
            var shop = game.OpenTab("ShopTab", "ShopView");
            Assert.Equal("Cela", DemoGame.TextOf(shop.Transform, "Panel/HeroName"));
            game.Tap(shop.Transform.Find("Panel/Buy")!.SceneObject);
            // The toast is read again on each pass, since it appears only after the server has
            // answered; until then Toast gives an empty string. The failure text is evaluated
            // after the wait, so it holds the last toast seen.
            Assert.True(DemoLogin.RunUntil(W, () => Toast() == "Cela joins your team!"), "toast: " + Toast());
            // Cela costs 6,000, so 12,500 becomes 6,500, both on the screen and in the server's
            // account.
            Assert.Contains("<color=#ffd54a>6,500</color>", TopBar("Gold"), StringComparison.Ordinal);
            Assert.Equal(6500, game.Server.Lobby.Account("Mira")!.Gold);
            LeaveShop(shop);
        });

        Step("run the story to its end on the first branch", () =>
        {
            var view = OpenHome();
            game.Tap(view.Find("TopBar/Play")!.SceneObject);
            var choice = view.Find("Choice")!.SceneObject;
            Assert.True(game.Host.RunUntil(() => choice.ActiveInHierarchy, 600), "the story's choice did not show");
            Assert.Equal("The house", DemoGame.TextOf(view, "Choice/Option1/Label"));
            game.Tap(view.Find("Choice/Option1")!.SceneObject);
            // The choice must be gone as soon as the tap returns, with no extra frames to wait.
            Assert.False(choice.ActiveInHierarchy, "the choice stays after a press");
            // Nothing is tapped from here on: the story plays its remaining lines and goes back to
            // the lobby by itself, hence the larger limit of 2,400 frames.
            Assert.True(game.Host.RunUntil(() => SceneManager.Instance.CurScene == "MainScene", 2400), "the story did not end in the lobby");
            Assert.Equal(1, W.Eval<long>("require('Game.Story.HomeScene').record.ended"));
            // The view's script keeps a list of what it showed. Joined with " / ", its tail must
            // read: option 1 chosen, text 1006 shown, then hidden. What came before the choice is
            // left open.
            Assert.EndsWith(" / chose 1 / show " + W.Eval<string>("require('Game.Data.StoryTexts')[1006]") + " / hide",
                W.Eval<string>("table.concat(require('Game.Story.HomeSceneView').shown, ' / ')"), StringComparison.Ordinal);
            BackInLobby();
        });

        Step("open the map and tap a tagged tile", () =>
        {
            var map = OpenMap();
            // The tap point is worked out from the tile through the map's grid and view, so it
            // does not depend on where the map is placed or scrolled.
            var at = map.WorldToScreen(map.MapGrid!.GetCellCenterWorld(new CellCoord(10, 15)));
            game.Tap(new Vector2(at.X, at.Y));
            Assert.Equal("Old well\nThe heart of the town square", DemoGame.TextOf(game.Screen("MapView")!.Transform, "PlacePanel/Place"));
            Assert.True(game.Logged("MapView tapped well at (10, 15)"));
            CloseMap(map);
        });

        Step("change the music volume", () =>
        {
            // This screen is left open on purpose: the next step finds its restart button here.
            var settings = game.OpenTab("SettingsTab", "SettingsView");
            var track = settings.Transform.Find("Panel/MusicVolume")!.SceneObject;
            Span<Vector3> corners = stackalloc Vector3[4];
            track.LayoutRect!.GetWorldCorners(corners);
            // Corners 0 and 2 are opposite, so this is a quarter of the way along the track at
            // half its height. A track from 100 to 500 is tapped at 200.
            game.Tap(new Vector2(corners[0].X + (corners[2].X - corners[0].X) * 0.25f, (corners[0].Y + corners[2].Y) / 2));
            // Two decimals are compared, as the tap need not land on the exact fraction.
            Assert.Equal(0.25f, SoundManager.MusicVolume, 2);
            Assert.True(AudioPlayer.IsPlaying(0), "the lobby music plays");
            // The setting must reach the playing track itself and not just the manager's property.
            // The check above comes first because it ensures that source 0 is playing.
            Assert.Equal(0.25f, DeviceAudio.Of(game.World).Music.GetVolume(AudioPlayer.musicSourceDic[0].musicId), 2);
            // The default of -1 can't be mistaken for a volume, so a value that was never saved
            // fails here.
            Assert.Equal(0.25f, SavaManager.GetFloat("settings.musicVolume", -1f), 2);
            Assert.Equal(1f, SoundManager.EffectVolume);
        });

        Step("soft restart from the settings", () =>
        {
            var settings = game.Screen("SettingsView") ?? throw new InvalidOperationException("the settings are not open");
            game.Tap(settings.Transform.Find("Panel/Restart")!.SceneObject);
            // The tap alone must have begun the restart; otherwise the wait below would end at
            // once and prove nothing.
            Assert.True(RestartGame.InProgress, "the restart button started no restart");
            Assert.True(game.Host.RunUntil(() => !RestartGame.InProgress, 120), "the restart did not end");
            Assert.True(game.Logged("main start: Zorva " + Readme.Version + ", restarted for settings"));
            DemoLogin.WaitForScreen(W);
            // No session may survive the restart, since the next step logs in as another player.
            Assert.False(W.Eval<bool>("require('Game.Login.GameNet').isReady()"), "the restarted game kept a session");
        });

        Step("log in again and see the lobby", () =>
        {
            DemoLogin.Through(W, "Ode");
            // The null check runs first because PlayerLine fails while the lobby has no player
            // label yet.
            Assert.True(DemoLogin.RunUntil(W, () => game.World.Find("Home/TopBar/Player") is not null && PlayerLine().StartsWith("Ode  ", StringComparison.Ordinal), 600),
                "the lobby shows " + PlayerLine());
            // Ode has an account of her own with the full starting gold, untouched by the 6,000
            // Mira spent.
            Assert.Contains("<color=#ffd54a>12,500</color>", TopBar("Gold"), StringComparison.Ordinal);
            Assert.Equal("Welcome back, Ode", game.World.Find("Home/Welcome")!.GetComponent<Text>()!.Content);
            // The saved volume came through the restart.
            Assert.Equal(0.25f, SoundManager.MusicVolume, 2);
            // The count is one for Mira's login and one for Ode's, so neither login nor the
            // restart may add another connection.
            Assert.Equal(2, game.Server.Game.AcceptedCount);
        });
    }

    /// <summary>Runs one step of the play-through; a failure, or an error logged during it, names the step.</summary>
    private void Step(string name, Action body)
    {
        try
        {
            body();
        }
        catch (Exception e)
        {
            // The original exception stays as the inner one, and the latest console lines are
            // added because a failed wait often has its cause there.
            throw new InvalidOperationException($"step \"{name}\" failed: {e.Message}\n{Recent()}", e);
        }
        // The whole console is searched after each step. An error from an earlier step would have
        // stopped the test already, so what turns up belongs to this step, or to the game's start
        // when this is the first.
        var errors = W.Log.Console.Where(c => c.Severity == LogSeverity.Error || c.Line.Contains(" err : ", StringComparison.Ordinal)).Select(c => c.Line).ToList();
        Assert.True(errors.Count == 0, $"step \"{name}\" logged errors:\n" + string.Join("\n", errors));
    }

    /// <summary>Drags by <paramref name="by"/> and holds the finger still before lifting it, so nothing is flung.</summary>
    private void Push(Vector2 from, Vector2 by)
    {
        game.Host.Input.PointerMove(from);
        game.Host.Input.PointerDown(from);
        game.Host.RunFrame();
        // The way is covered in ten equal moves, one a frame, so the list sees a drag and not a
        // jump: for 150 upwards, 15 a frame.
        for (var i = 1; i <= 10; i++)
        {
            game.Host.Input.PointerMove(from + by * i / 10);
            game.Host.RunFrame();
        }
        game.Host.RunFrames(20);
        game.Host.Input.PointerUp(from + by);
        game.Host.RunFrame();
    }

    private static Rect WorldRect(SceneObject obj)
    {
        // Corner 0 holds the smallest x and y and corner 2 the largest, which is enough for a
        // rectangle without rotation.
        Span<Vector3> corners = stackalloc Vector3[4];
        obj.LayoutRect!.GetWorldCorners(corners);
        return Rect.FromMinMax(new Vector2(corners[0].X, corners[0].Y), new Vector2(corners[2].X, corners[2].Y));
    }

    /// <summary>A made cell lying whole within the view, a cell's height clear of its edges.</summary>
    private static bool Inside(Transform? cell, Rect view)
    {
        // The list can hold cells that are switched off; such a cell is found by name but can't be
        // tapped, so it counts as outside.
        if (cell is null || !cell.SceneObject.ActiveSelf)
        {
            return false;
        }
        var r = WorldRect(cell.SceneObject);
        // Sideways the cell may touch the edges, but above and below it needs its own height as a
        // margin. In a view from 100 to 700, a cell 100 high must lie between 200 and 600.
        return r.X >= view.X && r.XMax <= view.XMax && r.Y >= view.Y + r.Height && r.YMax <= view.YMax - r.Height;
    }

    /// <summary>
    /// IsType demands this exact class, so a different player fails here with a clear message.
    /// </summary>
    private ZVAudioPlayerAndroid AudioPlayer => Assert.IsType<ZVAudioPlayerAndroid>(SoundManager.Instance.GetAudioPlayer());

    /// <summary>
    /// Lines are matched by their end, because each starts with a time that the caller can't know.
    /// </summary>
    private int Count(string line) => W.Log.Console.Count(c => c.Line.EndsWith(line, StringComparison.Ordinal));

    /// <summary>
    /// This fails when the lobby is not built, so callers wait for it first.
    /// </summary>
    private string PlayerLine() => game.World.Find("Home/TopBar/Player")!.GetComponent<Text>()!.Content;

    private string TopBar(string pill) => game.World.Find("Home/TopBar/" + pill + "/Amount")!.GetComponent<ZVText>()!.Content;

    /// <summary>
    /// Each link may be missing while no toast is up; the result is then empty, which lets callers
    /// poll it.
    /// </summary>
    private string Toast() => game.Screen("ToastView")?.Transform.Find("Panel/Title")?.SceneObject.GetComponent<Text>()?.Content ?? string.Empty;

    private void OpenAndClose(string tab, string screen)
    {
        // The screen's log line is counted before and after, so an earlier opening of the same
        // screen can't pass for this one.
        var shown = Count("UIScreens shown " + screen);
        var layer = game.OpenTab(tab, screen);
        Assert.True(Count("UIScreens shown " + screen) > shown, screen + " was not shown");
        Close(layer, screen);
    }

    /// <summary>Taps the screen's close button and checks the lobby is back.</summary>
    private void Close(UILayer layer, string screen)
    {
        var closed = Count("UIScreens closed " + screen);
        game.Tap(layer.Transform.Find("Panel/Close")!.SceneObject);
        // The tap only starts the closing; the frames let it finish before the log is counted.
        game.Host.RunFrames(30);
        Assert.True(Count("UIScreens closed " + screen) == closed + 1, screen + "'s close button did not close it");
        BackInLobby();
    }

    /// <summary>The shop asks before it is left; yes leaves it.</summary>
    private void LeaveShop(UILayer shop)
    {
        var closed = Count("UIScreens closed ShopView");
        game.Tap(shop.Transform.Find("Panel/Close")!.SceneObject);
        game.Host.RunFrames(30);
        // The shop is still open at this point: its close button only brings up the question, and
        // the closing is logged after yes.
        var dialog = game.Screen("ConfirmDialog") ?? throw new InvalidOperationException("leaving the shop asked nothing");
        Assert.Equal("Leave the shop?", DemoGame.TextOf(dialog.Transform, "Panel/Message"));
        game.Tap(dialog.Transform.Find("Panel/Yes")!.SceneObject);
        game.Host.RunFrames(30);
        Assert.Equal(closed + 1, Count("UIScreens closed ShopView"));
        BackInLobby();
    }

    private ZVTilemap OpenMap()
    {
        game.Tap(game.World.Find("Home/MapEntry")!);
        game.Host.RunFrames(10);
        Assert.NotNull(game.Screen("MapView"));
        // The map is returned so that CloseMap can later check that this very object was
        // destroyed.
        return TilemapManager.Instance.GetMap("town") ?? throw new InvalidOperationException("the town map did not load");
    }

    private void CloseMap(ZVTilemap map)
    {
        game.Tap(game.Screen("MapView")!.Transform.Find("TopBar/Back")!.SceneObject);
        game.Host.RunFrames(10);
        Assert.Null(game.Screen("MapView"));
        // The reference taken at opening is asked, because a lookup by name could not tell a
        // destroyed map from a replaced one.
        Assert.True(map.IsDestroyed, "the map outlived its screen");
        BackInLobby();
    }

    /// <summary>The lobby's Story button goes to the 3D home; its screen, once the scene is ready.</summary>
    private Transform OpenHome()
    {
        game.Tap(game.World.Find("Home/StoryButton")!);
        // The scene's name alone is not enough: the script sets its current scene separately, and
        // the story can't be played before that.
        Assert.True(game.Host.RunUntil(() => SceneManager.Instance.CurScene == "HomeScene" && W.Eval<bool>("require('Game.Story.HomeScene').current ~= nil"), 600),
            "the home scene did not open");
        return (game.Screen("HomeSceneView") ?? throw new InvalidOperationException("the home has no screen")).Transform;
    }

    private void BackInLobby()
    {
        Assert.True(DemoLogin.RunUntil(W, () => DemoLogin.InLobby(W), 300), "the lobby did not come back");
        // A lobby that is loaded but still hidden would not take the next tap on a tab.
        Assert.True(game.World.Find("Home/TabBar")!.ActiveInHierarchy, "the lobby's tab bar is hidden");
        game.Host.RunFrames(5);
    }

    /// <summary>The last console lines, for a failure's message.</summary>
    private string Recent() => string.Join("\n", W.Log.Console.Select(c => c.Line).TakeLast(25));
}
