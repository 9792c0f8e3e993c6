/*
 * Plays the lobby as a client would: LobbyServers runs the HTTP login and the game server on one
 * LobbyService, and PlayAsync returns a connection that has already taken its session. Requests
 * are written as protobuf by hand with Proto, and answers are read by field number through
 * ProtoFields, so the tests pin the wire format itself. Tests of expiry, ambient chat and history
 * length use a LobbyService directly, without sockets. Each test case gets its own servers, and so
 * its own accounts, gold and chat.
 */
using System.Buffers.Binary;
using System.Text;
using Google.Protobuf;
using Zorva.DevServer.Lobby;
using Zorva.DevServer.Tests.Game;

namespace Zorva.DevServer.Tests.Lobby;

/// <summary>The lobby over game frames: a session from the HTTP login, then the lobby's data, the chat and the shop.</summary>
public sealed class GameLobbyTests : IAsyncLifetime
{
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private LobbyServers servers = null!;

    public Task InitializeAsync()
    {
        servers = new LobbyServers();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await servers.DisposeAsync();

    /// <summary>
    /// Field 1 as a string; WriteString adds the length itself, so "hi" becomes 0A 02 68 69.
    /// </summary>
    private static byte[] ChatSend(string text) => Proto(o =>
    {
        o.WriteTag(1, WireFormat.WireType.LengthDelimited);
        o.WriteString(text);
    });

    /// <summary>
    /// Field 1 as a varint: hero 2 becomes 08 02. A negative number is written too, in ten bytes,
    /// which the purchase test uses for -1.
    /// </summary>
    private static byte[] BuyRequest(int hero) => Proto(o =>
    {
        o.WriteTag(1, WireFormat.WireType.Varint);
        o.WriteInt32(hero);
    });

    /// <summary>
    /// The inner using must end before ToArray, because disposing the CodedOutputStream flushes
    /// what it still buffers. leaveOpen leaves the MemoryStream to the outer using.
    /// </summary>
    private static byte[] Proto(Action<CodedOutputStream> write)
    {
        using var buffer = new MemoryStream();
        using (var o = new CodedOutputStream(buffer, leaveOpen: true))
        {
            write(o);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// A refusal's body is the refused code in two big-endian bytes, then the reason in UTF-8.
    /// Returning the code lets a test check which request was turned down.
    /// </summary>
    private static (ushort Code, string Reason) ReadRefused(RawGameClient client)
    {
        var (header, body) = client.Read();
        Assert.Equal(GameCodes.Refused, header.Code);
        return (BinaryPrimitives.ReadUInt16BigEndian(body), Encoding.UTF8.GetString(body.AsSpan(2)));
    }

    /// <summary>
    /// An empty session, one with the 48 characters of a real session that was never issued, and
    /// markup all get the same answer.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0123456789abcdef0123456789abcdef0123456789abcdef")]
    [InlineData("<b>session</b>")]
    public void A_session_the_server_did_not_hand_out_is_refused(string session)
    {
        using var client = new RawGameClient(servers.Game);
        client.Greet();
        client.Send(GameCodes.SessionLogin, Encoding.UTF8.GetBytes(session));

        var (header, body) = client.Read();
        Assert.Equal(GameCodes.LoginReply, header.Code);
        Assert.Equal(1, body[0]);
        Assert.Equal("Your session is not valid; log in again.", Encoding.UTF8.GetString(body.AsSpan(1)));
    }

    [Fact]
    public async Task A_session_is_taken_once_and_a_second_connection_with_it_is_refused()
    {
        var login = await servers.LoginAsync("Mira");
        var session = Encoding.UTF8.GetBytes(login.GetProperty("session").GetString()!);
        using var first = new RawGameClient(servers.Game);
        first.Greet();
        first.Send(GameCodes.SessionLogin, session);
        var (_, welcome) = first.Read();
        Assert.Equal([0, .. "Mira"u8], welcome);

        // The first connection is still open at this point, so the refusal comes from the session
        // being used up.
        using var second = new RawGameClient(servers.Game);
        second.Greet();
        second.Send(GameCodes.SessionLogin, session);
        Assert.Equal(1, second.Read().Body[0]);
    }

    [Fact]
    public void An_expired_session_is_refused()
    {
        // Stepping the clock 31 seconds past a 30-second lifetime tests the expiry without waiting
        // for it.
        var clock = new SteppedClock();
        var lobby = new LobbyService(new LobbySettings { SessionLifetime = TimeSpan.FromSeconds(30) }, clock);
        var session = lobby.Login("Mira").Session!;
        clock.Advance(TimeSpan.FromSeconds(31));
        Assert.Null(lobby.TakeSession(session));
    }

    [Fact]
    public void Lobby_chat_and_shop_before_the_session_are_refused()
    {
        using var client = new RawGameClient(servers.Game);
        client.Greet();
        // The three codes go over one connection, so this also shows that a refusal leaves it
        // open.
        foreach (var code in (ushort[])[GameCodes.LobbyRequest, GameCodes.ChatSend, GameCodes.Buy])
        {
            client.Send(code, []);
            Assert.Equal((code, "Log in first."), ReadRefused(client));
        }
    }

    [Fact]
    public async Task The_lobby_carries_the_profile_the_whole_bag_in_packed_columns_the_heroes_mail_news_and_chat()
    {
        using var client = await servers.PlayAsync("Mira");
        client.Send(GameCodes.LobbyRequest, []);
        var (header, body) = client.Read();
        Assert.Equal(GameCodes.LobbyData, header.Code);
        var lobby = new ProtoFields(body);

        var profile = lobby.Message(1);
        Assert.Equal("Mira", profile.Text(1));
        Assert.Equal(7, profile.Number(2));
        Assert.Equal(12500, profile.Number(3));
        Assert.Equal(320, profile.Number(4));
        Assert.True(profile.Flag(5), "a new account's first lobby");

        var bag = lobby.Message(2);
        Assert.Equal(["Gold Coin", "Lantern Gem", "Wish Star", "Paper Lantern"], bag.Messages(1).Select(k => k.Text(1)));
        // The bag is two parallel columns: entry i has its kind in kinds[i] and its count in
        // counts[i], so both must have the same length.
        var kinds = bag.Packed(2);
        var counts = bag.Packed(3);
        Assert.Equal(10000, kinds.Count);
        Assert.Equal(10000, counts.Count);
        Assert.Equal(9000 % 4, kinds[9000]);
        // For entry 9000: 9000 * 37 + 11 is 333011, the remainder by 99 is 74, and the count is
        // 75. The + 1 keeps counts within 1 to 99.
        Assert.Equal((9000 * 37 + 11) % 99 + 1, counts[9000]);
        // Values below 128 take one byte each, so two packed columns of 10000 need about 20000
        // bytes. Unpacked, each value would carry a tag byte as well, and the columns alone would
        // reach 40000.
        Assert.InRange(body.Length, 20000, 40000);

        var heroes = lobby.Messages(3);
        Assert.Equal(8, heroes.Count);
        Assert.Equal(("Cela", 6000L), (heroes[2].Text(1), heroes[2].Number(3)));
        Assert.Equal(12, lobby.Messages(4).Count);
        Assert.Equal(6, lobby.Texts(5).Count);
        var chat = lobby.Messages(6);
        Assert.Equal(6, chat.Count);
        Assert.Equal("Night falls in ten minutes.", chat[5].Text(2));
        Assert.True(chat[1].Flag(3), "the server's lines are its own rich text");
        Assert.Equal("Lantern Festival", lobby.Message(7).Text(1));

        // The second lobby of the account is not its first any more.
        client.Send(GameCodes.LobbyRequest, []);
        // The flag is kept with the account, so a second request on the same connection already
        // clears it.
        Assert.False(new ProtoFields(client.Read().Body).Message(1).Flag(5));
    }

    [Fact]
    public async Task A_chat_message_goes_to_every_player_the_sender_too_as_plain_words()
    {
        using var mira = await servers.PlayAsync("Mira");
        using var ode = await servers.PlayAsync("Ode");

        // The outer spaces are trimmed, while the tags and the emoji must come through unchanged.
        mira.Send(GameCodes.ChatSend, ChatSend("  <b>hello</b> \U0001F600  "));

        foreach (var client in (RawGameClient[])[mira, ode])
        {
            var (header, body) = client.Read();
            Assert.Equal(GameCodes.ChatPush, header.Code);
            var message = new ProtoFields(body);
            Assert.Equal("Mira", message.Text(1));
            Assert.Equal("<b>hello</b> \U0001F600", message.Text(2));
            Assert.False(message.Flag(3), "a player's words are not markup");
        }
        // The history runs from oldest to newest, so ^1 is the message just sent.
        Assert.Equal("<b>hello</b> \U0001F600", servers.Lobby.ChatHistory()[^1].Text);
    }

    [Fact]
    public async Task The_servers_own_lines_are_pushed_live_as_markup()
    {
        using var mira = await servers.PlayAsync("Mira");
        servers.Lobby.Announce("Lantern Keeper", "Look at <a href=item:7>[Wish Star]</a>");

        // The next frame is taken to be this line, which relies on LobbyServers turning ambient
        // chat down to a zero interval.
        var message = new ProtoFields(mira.Read().Body);
        Assert.Equal("Look at <a href=item:7>[Wish Star]</a>", message.Text(2));
        Assert.True(message.Flag(3));
    }

    /// <summary>
    /// null stands for a text of 201 characters, one over the limit, because an attribute argument
    /// must be a constant and new string is not.
    /// </summary>
    [Theory]
    [InlineData("", "Type a message first.")]
    [InlineData("   ", "Type a message first.")]
    [InlineData("line\nbreak", "A message is one line of text.")]
    [InlineData(null, "A message has at most 200 characters.")]
    public async Task A_chat_message_that_cannot_be_posted_is_refused_and_reaches_nobody(string? text, string reason)
    {
        using var mira = await servers.PlayAsync("Mira");
        // The channel does not start out empty, so the test compares the count before and after
        // instead of expecting zero.
        var before = servers.Lobby.ChatHistory().Count;
        mira.Send(GameCodes.ChatSend, ChatSend(text ?? new string('x', 201)));

        Assert.Equal((GameCodes.ChatSend, reason), ReadRefused(mira));
        Assert.Equal(before, servers.Lobby.ChatHistory().Count);
    }

    [Theory]
    [InlineData(GameCodes.ChatSend)]
    [InlineData(GameCodes.Buy)]
    public async Task A_body_that_is_not_a_message_is_refused_and_the_connection_goes_on(ushort code)
    {
        using var mira = await servers.PlayAsync("Mira");
        // 0x0A announces field 1 with a length, and the five bytes after it give a huge length
        // with no data behind it, so parsing fails for both codes.
        mira.Send(code, [0x0A, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F]);
        Assert.Equal((code, "The request was not understood."), ReadRefused(mira));

        mira.Send(GameCodes.Echo, [7]);
        Assert.Equal([7], mira.Read().Body);
    }

    [Fact]
    public async Task Buying_takes_the_gold_once_refuses_a_second_time_and_refuses_what_the_gold_does_not_cover()
    {
        using var mira = await servers.PlayAsync("Mira");
        // Waits for the reply before returning, so the purchases below run strictly one after
        // another and each sees the gold the last one left.
        ProtoFields Buy(int hero)
        {
            mira.Send(GameCodes.Buy, BuyRequest(hero));
            var (header, body) = mira.Read();
            Assert.Equal(GameCodes.BuyReply, header.Code);
            return new ProtoFields(body);
        }

        var cela = Buy(2);
        Assert.True(cela.Flag(1));
        Assert.Equal("Cela joins your team!", cela.Text(2));
        // The account starts with 12500 gold and Cela costs 6000, which leaves 6500. Field 4 stays
        // at its starting 320.
        Assert.Equal(6500, cela.Number(3));
        Assert.Equal(320, cela.Number(4));

        var again = Buy(2);
        Assert.False(again.Flag(1));
        Assert.Equal("Cela is already in your team.", again.Text(2));
        Assert.Equal(6500, again.Number(3));

        // Depends on the purchase above: Elin is judged against the remaining 6500.
        var elin = Buy(4);
        Assert.False(elin.Flag(1));
        Assert.Equal("Not enough gold for Elin.", elin.Text(2));
        Assert.Equal(6500, elin.Number(3));

        // The lobby lists 8 heroes, so 99 lies past the end and -1 before the start.
        Assert.Equal("There is no such hero.", Buy(99).Text(2));
        Assert.Equal("There is no such hero.", Buy(-1).Text(2));
        Assert.Equal(6500, servers.Lobby.Account("Mira")!.Gold);
    }

    [Fact]
    public async Task The_server_characters_speak_now_and_then_once_started()
    {
        using var lobby = new LobbyService(new LobbySettings { AmbientChatInterval = TimeSpan.FromMilliseconds(20) });
        // Lines may keep coming after the first, so the listener uses TrySetResult, which ignores
        // later ones where SetResult would throw. RunContinuationsAsynchronously keeps the rest of
        // the test off the thread that calls the listener.
        var heard = new TaskCompletionSource<LobbyWire.ChatMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Listening before Start makes sure that the first line is not missed.
        lobby.Listen(m => heard.TrySetResult(m));
        lobby.Start();

        var message = await heard.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(message.Markup);
        Assert.Contains(message.From, LobbyContent.Ambient.Select(a => a.From));
    }

    [Fact]
    public void The_channel_keeps_the_newest_messages_up_to_its_setting()
    {
        using var lobby = new LobbyService(new LobbySettings { ChatKept = 3, AmbientChatInterval = TimeSpan.Zero });
        var mira = lobby.TakeSession(lobby.Login("Mira").Session!)!;
        for (var i = 1; i <= 5; i++)
        {
            // Say returns null when the message was posted.
            Assert.Null(lobby.Say(mira, "line " + i));
        }
        Assert.Equal(["line 3", "line 4", "line 5"], lobby.ChatHistory().Select(m => m.Text));
    }

    /// <summary>
    /// Time moves only through Advance, so a test decides exactly how old a session is.
    /// </summary>
    private sealed class SteppedClock : TimeProvider
    {
        private DateTimeOffset now = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => now;

        public void Advance(TimeSpan by) => now += by;
    }
}
