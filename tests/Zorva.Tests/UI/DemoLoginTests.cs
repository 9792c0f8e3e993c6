/*
 * Exercises login, lobby, chat, shop and reconnect end to end, with the game and its server both
 * running inside the test. Input goes through DemoLogin and the game's tap helpers, and results
 * are read from three sides: the UI objects, the Lua modules through W.Eval, and the server's own
 * lobby state. Server answers arrive on network threads, so a test polls with DemoLogin.RunUntil,
 * which steps frames and waits briefly for activity, before it asserts on them. The class sits in
 * the FrameworkState collection, so xUnit does not run it in parallel with that collection's other
 * tests, which use the same static managers.
 */
using System.Numerics;
using Zorva.DevServer.Lobby;
using Zorva.Engine;
using Zorva.Engine.UI;

namespace Zorva.Tests.UI;

/// <summary>
/// The demo's login against a real dev server on loopback, driven with injected input: names the
/// server refuses, the lobby's data from the server, and the chat and the shop over the game
/// connection.
/// </summary>
[Collection(nameof(FrameworkState))]
public sealed class DemoLoginTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so each starts from a game
    /// that has not logged in.
    /// </summary>
    private readonly DemoGame game = new(logIn: false);

    public void Dispose() => game.Dispose();

    private ScriptWorld W => game.Script;

    /// <summary>
    /// Looked up afresh on each use, because the screen closes on login and another may open later.
    /// It throws while no login screen is active, so a polled condition must check DemoLogin.Screen
    /// first if the screen may be absent.
    /// </summary>
    private UILayer Login => DemoLogin.Screen(game.World) ?? throw new InvalidOperationException("the login screen is not open");

    private SceneObject Retry => Login.Transform.Find("Panel/Retry")!.SceneObject;

    private string PlayerLine => game.World.Find("Home/TopBar/Player")!.GetComponent<Text>()!.Content;

    /// <summary>
    /// Returns the raw content with its colour tags, which is why the expected amounts include
    /// them.
    /// </summary>
    private string TopBar(string pill) => game.World.Find("Home/TopBar/" + pill + "/Amount")!.GetComponent<ZVText>()!.Content;

    /// <summary>
    /// The second name has 17 letters, one over the limit of 16. The colour-tagged name has 26
    /// characters yet expects the bad-characters message, so that complaint takes precedence over
    /// the length.
    /// </summary>
    public static TheoryData<string, string> RefusedNames() => new()
    {
        { "", PlayerName.Empty },
        { "Abcdefghijklmnopq", PlayerName.TooLong(16) },
        { "<b>Mira</b>", PlayerName.BadCharacters },
        { "<color=#ff0000>Ode</color>", PlayerName.BadCharacters },
        { "Mira\U0001F525\U0001F3EE", PlayerName.BadCharacters },
    };

    [Theory]
    [MemberData(nameof(RefusedNames))]
    public void A_refused_name_shows_the_servers_message_and_a_retry_and_the_field_shows_the_name_as_typed(string name, string message)
    {
        // The item table is empty until a login fills it; the lobby test finds 10000 entries there
        // afterwards.
        Assert.Equal(0, W.Eval<long>("require('Game.Data.Items').COUNT"));
        DemoLogin.Submit(W, name);
        // Submit returns right after the tap on the login button, so the refusal has to be waited
        // for.
        Assert.True(DemoLogin.RunUntil(W, () => Retry.ActiveSelf), "no retry button: " + string.Join("; ", W.Errors));

        Assert.Equal(message, DemoLogin.Message(game.World));
        var field = Login.Transform.Find("Panel/Name")!.SceneObject.GetComponent<InputField>()!;
        Assert.Equal(name, field.Text);
        // Markup in the name is shown as typed, never read as markup.
        Assert.False(field.TextComponent!.SupportRichText);
        Assert.Equal(name, field.TextComponent.Content);
        Assert.False(Login.Transform.Find("Panel/Message")!.SceneObject.GetComponent<Text>()!.SupportRichText);
        // Still in the launch scene with no loading screen left open: the refusal neither entered
        // the lobby nor blocked the input.
        Assert.Equal("LaunchScene", SceneManager.Instance.CurScene);
        Assert.Null(game.Screen("NetLoading"));

        // A good name after that goes in.
        DemoLogin.Through(W, "Mira");
        Assert.Empty(W.Errors);
    }

    [Fact]
    public void The_lobby_shows_what_the_server_holds_for_the_player()
    {
        // Announced before anyone logs in, so the line can only reach the player through the
        // history sent at login. It makes seven messages, on top of the six the chat test starts
        // with.
        game.Server.Lobby.Announce("Lantern Keeper", "Ode has arrived.");
        DemoLogin.Through(W, "Ode");

        Assert.StartsWith("Ode  ", PlayerLine, StringComparison.Ordinal);
        Assert.Equal("Welcome back, Ode", game.World.Find("Home/Welcome")!.GetComponent<Text>()!.Content);
        Assert.Contains("<color=#ffd54a>12,500</color>", TopBar("Gold"), StringComparison.Ordinal);
        Assert.Equal(10000, W.Eval<long>("require('Game.Data.Items').COUNT"));
        Assert.Equal("Paper Lantern", W.Eval<string>("require('Game.Data.Items').at(9003).name"));
        Assert.Equal(8, W.Eval<long>("#require('Game.Data.Heroes')"));
        // Lua arrays count from 1, so indexing by the length gives the newest message.
        Assert.Equal("Ode has arrived.", W.Eval<string>("require('Game.Data.Chat').messages[#require('Game.Data.Chat').messages].text"));
        Assert.Equal(7, W.Eval<long>("#require('Game.Data.Chat').messages"));
        Assert.True(game.Logged("LoginFlow: in as Ode"));
        Assert.Empty(W.Errors);
    }

    [Fact]
    public void The_session_never_reaches_the_log()
    {
        DemoLogin.Through(W);
        // A session is 48 hexadecimal digits; none of the game's lines holds one.
        Assert.Matches("^[0-9a-f]{48}$", game.Server.Lobby.Login("Probe").Session!);
        // An empty log would let the next check pass without proving anything.
        Assert.NotEmpty(W.Log.Console);
        // The pattern has no anchors here, so a session buried inside a longer line is found too.
        Assert.DoesNotContain(W.Log.Console, c => System.Text.RegularExpressions.Regex.IsMatch(c.Line, "[0-9a-f]{48}"));
    }

    [Fact]
    public void A_sent_message_goes_to_the_server_and_comes_back_as_typed_and_a_pushed_link_opens_the_item()
    {
        DemoLogin.Through(W);
        var chat = game.OpenTab("ChatTab", "ChatView");
        var list = chat.Transform.Find("Panel/List")!.SceneObject.GetComponent<ZVLoopScrollRect>()!;
        var input = chat.Transform.Find("Panel/Input")!.SceneObject.GetComponent<InputField>()!;
        Assert.Equal(6, list.totalCount);

        game.Tap(input.SceneObject);
        W.Host.Input.Type("Hello <b>lanterns</b>");
        W.Host.RunFrame();
        game.Tap(chat.Transform.Find("Panel/Send")!.SceneObject);
        Assert.True(DemoLogin.RunUntil(W, () => list.totalCount == 7), "the message did not come back");

        Assert.Equal("Hello <b>lanterns</b>", game.Server.Lobby.ChatHistory()[^1].Text);
        Assert.Equal(string.Empty, input.Text);
        // Gives the list a few frames to build the new cell. Cells are numbered from 0, so the
        // seventh message is Cell 6.
        W.Host.RunFrames(5);
        var text = list.content!.Find("Cell 6")!.Find("Text")!.SceneObject.GetComponent<ZVText>()!;
        // The player's markup stays text: the tag is broken by an invisible joiner, so no bold.
        Assert.Equal("<color=#5ed6f0>Mira</color>: Hello <\u2060b>lanterns<\u2060/b>", text.Content);

        // A line the server pushes arrives live, with a link that opens the item.
        game.Server.Lobby.Announce("Lantern Keeper", "Look: <a href=item:9001>[Lantern Gem]</a>");
        Assert.True(DemoLogin.RunUntil(W, () => list.totalCount == 8), "the push did not arrive");
        W.Host.RunFrames(5);
        var pushed = list.content.Find("Cell 7")!.Find("Text")!.SceneObject.GetComponent<ZVText>()!;
        var box = Assert.Single(Assert.Single(pushed.Hrefs).boxes);
        // The link's box is in the text's local space; its centre is transformed to world
        // coordinates, which the tap takes as its screen position.
        var at = pushed.LayoutRect!.TransformPoint(new Vector3(box.X + box.Width / 2, box.Y + box.Height / 2, 0));
        game.Tap(new Vector2(at.X, at.Y));
        W.Host.RunFrames(30);
        Assert.True(game.Logged("ItemDialog 9001 Lantern Gem"));
        Assert.Empty(W.Errors);
    }

    [Fact]
    public void Buying_asks_the_server_and_its_answer_shows_as_a_toast_and_in_the_top_bar()
    {
        DemoLogin.Through(W);
        var shop = game.OpenTab("ShopTab", "ShopView");
        var buy = shop.Transform.Find("Panel/Buy")!.SceneObject;
        // Yields an empty string while no toast is open, so it can be polled from the moment of
        // the tap.
        string Toast() => game.Screen("ToastView")?.Transform.Find("Panel/Title")?.SceneObject.GetComponent<Text>()?.Content ?? string.Empty;

        game.Tap(buy);
        Assert.True(DemoLogin.RunUntil(W, () => Toast() == "Cela joins your team!"), "toast: " + Toast());
        // 12,500 at login less 6,000 for the hero leaves 6,500, and the server's account must
        // agree.
        Assert.Contains("<color=#ffd54a>6,500</color>", TopBar("Gold"), StringComparison.Ordinal);
        Assert.Equal(6500, game.Server.Lobby.Account("Mira")!.Gold);

        // Elin is dearer than the gold left.
        W.Do("local v = require('Game.UI.UIScreens').views[require('Game.Shop.ShopView').PATH] v.carousel:ResetCount(#require('Game.Data.Heroes'), 4)");
        W.Host.RunFrames(30);
        // Confirms the carousel has moved, since the purchase depends on the hero shown.
        Assert.Equal("Elin", DemoGame.TextOf(shop.Transform, "Panel/HeroName"));
        game.Tap(buy);
        Assert.True(DemoLogin.RunUntil(W, () => Toast() == "Not enough gold for Elin."), "toast: " + Toast());
        Assert.Contains("<color=#ffd54a>6,500</color>", TopBar("Gold"), StringComparison.Ordinal);
        Assert.Empty(W.Errors);
    }

    [Fact]
    public void A_server_that_goes_away_shows_the_loss_and_a_retry_that_works_once_it_is_back()
    {
        DemoLogin.Through(W);

        game.Server.Stop();
        // The screen is checked before Retry, which would throw while the lobby is still
        // uncovered.
        Assert.True(DemoLogin.RunUntil(W, () => DemoLogin.Screen(game.World) is not null && Retry.ActiveSelf), "the loss was not shown");
        Assert.Equal("The connection to the server was lost.", DemoLogin.Message(game.World));
        Assert.Equal("MainScene", SceneManager.Instance.CurScene);
        // The screen counts as open before its opening tween ends; this waits the tween out before
        // the tap.
        DemoLogin.WaitForScreen(W);

        // Retried while it is still down: it says so and offers the retry again.
        game.Tap(Retry);
        // The retry button was already showing, so the changed message is what proves a second
        // attempt was made.
        Assert.True(DemoLogin.RunUntil(W, () => DemoLogin.Message(game.World).StartsWith("Cannot reach", StringComparison.Ordinal) && Retry.ActiveSelf));

        // Start reuses the first HTTP port and the same lobby, so the game's configured address
        // still works and the account keeps its gold.
        game.Server.Start();
        DemoLogin.WaitForScreen(W);
        game.Tap(Retry);
        Assert.True(DemoLogin.RunUntil(W, () => DemoLogin.InLobby(W)), "the retry did not get back in: " + string.Join("; ", W.Errors));
        Assert.Contains("<color=#ffd54a>12,500</color>", TopBar("Gold"), StringComparison.Ordinal);

        // The game is usable again: the chat goes round.
        var chat = game.OpenTab("ChatTab", "ChatView");
        var list = chat.Transform.Find("Panel/List")!.SceneObject.GetComponent<ZVLoopScrollRect>()!;
        // Counted relative to the history received on reconnecting, not to a fixed number.
        var before = list.totalCount;
        game.Tap(chat.Transform.Find("Panel/Input")!.SceneObject);
        W.Host.Input.Type("back again");
        W.Host.RunFrame();
        game.Tap(chat.Transform.Find("Panel/Send")!.SceneObject);
        Assert.True(DemoLogin.RunUntil(W, () => list.totalCount == before + 1), "the chat did not come back");
        Assert.Empty(W.Errors);
    }

    [Fact]
    public void After_a_soft_restart_in_the_lobby_the_player_logs_in_again()
    {
        DemoLogin.Through(W);
        W.Do("Zorva.ForLua.restartGame('test')");
        Assert.True(W.Host.RunUntil(() => !RestartGame.InProgress, 120), "the restart did not end");

        // The new Lua side has no session: it asks for the name again, over the lobby.
        DemoLogin.WaitForScreen(W);
        Assert.False(W.Eval<bool>("require('Game.Login.GameNet').isReady()"));
        // A different name from the first login tells the refreshed lobby from the old one.
        // InLobby can hold while the top bar still shows the earlier player, hence the further
        // wait below.
        DemoLogin.Through(W, "Ode");
        Assert.Equal("Ode", W.Eval<string>("require('Game.Data.Player').name"));
        // The lobby opens again for this Lua side and shows the new login.
        Assert.True(DemoLogin.RunUntil(W, () => game.World.Find("Home/TopBar/Player") is not null && PlayerLine.StartsWith("Ode  ", StringComparison.Ordinal), 600),
            "the lobby still shows " + PlayerLine);
        // One line from the home view for each Lua side, before and after the restart.
        Assert.Equal(2, game.Script.Log.Console.Count(c => c.Line.EndsWith("HomeView initUI home screen, 5 tabs", StringComparison.Ordinal)));
        Assert.Equal(10000, W.Eval<long>("require('Game.Data.Items').COUNT"));
        // The server kept running, so its count covers both logins: one game connection each.
        Assert.Equal(2, game.Server.Game.AcceptedCount);
        Assert.Empty(W.Errors);
    }
}
