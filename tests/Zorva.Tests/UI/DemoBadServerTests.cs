/*
 * Runs the demo's login against local servers that fail at a chosen stage: the HTTP answer, the
 * game connection or the lobby data. Each test builds its server, starts a game pointed at it
 * through Start, and hands that game to ExpectMessage, which logs in, waits for the retry button
 * and then retries once. For the later stages, LoginAnswering serves a good login answer that
 * leads the client to a ScriptedGameServer. The owned list keeps servers before games, so that
 * disposal from the end stops the game first.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Zorva.DevServer;
using Zorva.Engine.Net;
using Zorva.Tests.Http;

namespace Zorva.Tests.UI;

/// <summary>
/// The demo's login against servers that answer as no proper one would: the game shows a clear
/// message and a retry, logs no error and keeps running.
/// </summary>
[Collection(nameof(FrameworkState))]
public sealed class DemoBadServerTests : IDisposable
{
    /// <summary>
    /// The keys both directions start from. The login answer tells them to the client and
    /// ServeOneAsync scrambles the hello with them, so the two must agree.
    /// </summary>
    private static readonly byte[] HelloKeys = [9, 18, 27, 36, 45, 54, 63, 72];

    /// <summary>
    /// Games are appended and servers inserted at the front; Dispose walks backwards, so a game is
    /// gone before the servers it talks to.
    /// </summary>
    private readonly List<IDisposable> owned = [];

    public void Dispose()
    {
        for (var i = owned.Count - 1; i >= 0; i--)
        {
            owned[i].Dispose();
        }
    }

    /// <summary>
    /// A null server starts a game with no server configured. Exit does nothing here, so a request
    /// to quit cannot end the test run.
    /// </summary>
    private ScriptWorld Start(string? server)
    {
        var w = new ScriptWorld(useBundles: true, prepare: DemoGame.Build, options: new ZVHostOptions { GameServer = server, Exit = _ => { } });
        owned.Add(w);
        return w;
    }

    /// <summary>An HTTP server whose "/login" answers <paramref name="status"/> with <paramref name="body"/>.</summary>
    private string LoginAnswering(string body, int status = 200)
    {
        // The length is counted in UTF-8 bytes, not characters, since a body with non-ASCII text
        // would otherwise be cut short by the client.
        var server = new HostileHttpServer((_, stream, token) => HostileHttpServer.Write(stream,
            $"HTTP/1.1 {status} X\r\nContent-Type: application/json\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}", token));
        owned.Insert(0, server);
        return server.Url(string.Empty);
    }

    /// <param name="framework">The start of the one error line the framework itself logs for this server, if any.</param>
    private static void ExpectMessage(ScriptWorld w, string message, string? framework = null)
    {
        // Without a framework prefix any error line fails the test; with one, lines that start
        // with it are let through.
        bool Unexpected(string line) => framework is null || !line.StartsWith(framework, StringComparison.Ordinal);
        DemoLogin.Submit(w, "Mira");
        // The button is looked up once and then polled, because it exists while hidden and its
        // active state tells that the login has failed.
        var retry = DemoLogin.Screen(w.World)!.Transform.Find("Panel/Retry")!.SceneObject;
        Assert.True(DemoLogin.RunUntil(w, () => retry.ActiveSelf), "no retry: " + string.Join("; ", w.Errors));
        Assert.Equal(message, DemoLogin.Message(w.World));
        // A failed login must leave the player on the launch scene.
        Assert.Equal("LaunchScene", SceneManager.Instance.CurScene);
        Assert.DoesNotContain(w.Errors, Unexpected);

        // Still running, still answering: a retry asks again and ends the same way.
        DemoLogin.Tap(w.Host, retry);
        // The button is still active from the first failure when it is tapped. These frames let
        // the game act on the tap, so that the wait below is for the second failure.
        w.Host.RunFrames(3);
        Assert.True(DemoLogin.RunUntil(w, () => retry.ActiveSelf));
        Assert.Equal(message, DemoLogin.Message(w.World));
        Assert.DoesNotContain(w.Errors, Unexpected);
    }

    /// <summary>
    /// Each row is a body, an HTTP status and the message to expect. The bodies fail in different
    /// ways: not JSON, not an object, a session of the wrong type, a head of 70000 where a ushort
    /// ends at 65535, and three keys instead of eight. The last row is valid JSON, so its message
    /// comes from the status 500.
    /// </summary>
    public static TheoryData<string, int, string> BadLogins() => new()
    {
        { "<html>not json</html>", 200, "The server's answer is not valid. Try again later." },
        { "[1, 2, 3]", 200, "The server's answer is not valid. Try again later." },
        { """{"session": 5, "host": "127.0.0.1", "port": 1, "head": 1, "keys": [1,2,3,4,5,6,7,8]}""", 200, "The server's answer is not valid. Try again later." },
        { """{"session": "s", "host": "127.0.0.1", "port": 1, "head": 70000, "keys": [1,2,3,4,5,6,7,8]}""", 200, "The server's answer is not valid. Try again later." },
        { """{"session": "s", "host": "127.0.0.1", "port": 1, "head": 1, "keys": [1,2,3]}""", 200, "The server's answer is not valid. Try again later." },
        { "{}", 500, "Cannot reach the game server. Check that it runs, then retry." },
    };

    [Theory]
    [MemberData(nameof(BadLogins))]
    public void A_login_answer_that_is_not_valid_shows_a_clear_message_and_a_retry(string body, int status, string message)
    {
        var w = Start(LoginAnswering(body, status));
        ExpectMessage(w, message);
    }

    [Fact]
    public void A_game_without_a_server_says_so()
    {
        ExpectMessage(Start(null), "No game server is set up for this game.");
    }

    /// <summary>
    /// The hello is still a proper frame, so the connection opens normally and the noise arrives as
    /// the answer to the client's first frame.
    /// </summary>
    [Fact]
    public void A_game_server_that_sends_noise_is_a_failed_connect()
    {
        var noise = new ScriptedGameServer(_ => Encoding.ASCII.GetBytes("this is not a frame at all, just noise on the line"));
        owned.Insert(0, noise);
        var w = Start(LoginAnswering(noise.LoginAnswer()));
        // The connection's receive thread logs the frame it cannot read.
        ExpectMessage(w, "Cannot connect to the game server. Retry in a moment.", framework: "Recv Error");
    }

    [Fact]
    public void A_lobby_that_is_not_a_message_shows_the_answer_is_not_valid()
    {
        // The login is accepted, so the failure can come only from the lobby. Its frame has a
        // valid header and checksum around a body that cannot be read as lobby data. Other codes
        // get an empty reply, which sends nothing.
        var server = new ScriptedGameServer(code => code switch
        {
            GameCodes.SessionLogin => ScriptedGameServer.Frame(GameCodes.LoginReply, [0, .. "Mira"u8]),
            GameCodes.LobbyRequest => ScriptedGameServer.Frame(GameCodes.LobbyData, [0x0A, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F, 1, 2]),
            _ => [],
        });
        owned.Insert(0, server);
        var w = Start(LoginAnswering(server.LoginAnswer()));
        ExpectMessage(w, "The server's answer is not valid. Try again later.");
    }

    /// <summary>
    /// A game server of a few lines on the shared frame codec: the hello with the connection's
    /// keys, then for each frame the client sends, the bytes the test chooses. Frames it answers
    /// are scrambled in order; plain noise goes out as it is.
    /// </summary>
    private sealed class ScriptedGameServer : IDisposable
    {
        /// <summary>
        /// Marks the frames of this server. The login answer announces it, and ServeOneAsync uses
        /// it to tell a reply that is a frame from plain noise.
        /// </summary>
        private const ushort Head = 0x5A56;

        /// <summary>
        /// Port 0 lets the system pick a free port, so tests do not collide; Port reads the chosen
        /// one once the listener has started.
        /// </summary>
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly Func<ushort, byte[]> answer;
        private readonly CancellationTokenSource stop = new();
        private readonly Task serving;

        public ScriptedGameServer(Func<ushort, byte[]> answer)
        {
            // The answer function must be set and the listener started before the task runs, since
            // ServeAsync uses both. It also makes Port valid as soon as the constructor returns.
            this.answer = answer;
            listener.Start();
            serving = Task.Run(ServeAsync);
        }

        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

        public string LoginAnswer() =>
            $$"""{"session": "scripted", "name": "Mira", "host": "127.0.0.1", "port": {{Port}}, "head": {{Head}}, "keys": [{{string.Join(",", HelloKeys)}}]}""";

        /// <summary>A plain frame; <see cref="ServeAsync"/> scrambles it on the way out.</summary>
        public static byte[] Frame(ushort code, byte[] body)
        {
            // The buffer holds the header followed by the body, and the header is built from the
            // body, so a body changed afterwards would no longer match it.
            var frame = new byte[FrameHeader.Size + body.Length];
            FrameHeader.For(Head, code, body, FrameChecksum.Default).Write(frame);
            body.CopyTo(frame, FrameHeader.Size);
            return frame;
        }

        /// <summary>
        /// Accepts clients until stopped and serves each on its own task, so the connection made by
        /// a retry is taken even if the earlier one is still open.
        /// </summary>
        private async Task ServeAsync()
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await listener.AcceptTcpClientAsync(stop.Token);
                }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
                {
                    // Cancelling the token or stopping the listener ends the pending accept with
                    // one of these exceptions, which is the normal way out.
                    return;
                }
                _ = Task.Run(() => ServeOneAsync(client));
            }
        }

        private async Task ServeOneAsync(TcpClient client)
        {
            using (client)
            {
                try
                {
                    var stream = client.GetStream();
                    // Each direction has its own key state. They are copies because both are
                    // overwritten below, and HelloKeys must stay as the login answer states it.
                    var send = (byte[])HelloKeys.Clone();
                    var recv = (byte[])HelloKeys.Clone();
                    // The first eight bytes become the keys for what the client sends, the last
                    // eight the keys for what it receives.
                    byte[] keys = [1, 2, 3, 4, 5, 6, 7, 8, 11, 12, 13, 14, 15, 16, 17, 18];
                    var hello = Frame(GameCodes.Hello, keys);
                    // The hello must go out under the old keys, the ones the client knows from the
                    // login answer. The new keys take over only after it is sent.
                    FrameScrambler.Encode(send, hello);
                    await stream.WriteAsync(hello, stop.Token);
                    keys.AsSpan(0, 8).CopyTo(recv);
                    keys.AsSpan(8, 8).CopyTo(send);
                    var head = new byte[FrameHeader.Size];
                    while (true)
                    {
                        await stream.ReadExactlyAsync(head, stop.Token);
                        // The header is peeked to learn the length, which counts the header too.
                        // The received header is then copied in still scrambled, because Decode
                        // works on the whole frame.
                        FrameScrambler.PeekHeader(recv, head, out _, out var length);
                        var frame = new byte[length];
                        head.CopyTo(frame, 0);
                        await stream.ReadExactlyAsync(frame.AsMemory(FrameHeader.Size), stop.Token);
                        FrameScrambler.Decode(recv, frame);
                        var reply = answer(FrameHeader.Read(frame).Code);
                        // The length is checked first because a shorter reply, such as an empty
                        // one, has no header to read. Noise does not carry the head and goes out
                        // unscrambled.
                        if (reply.Length >= FrameHeader.Size && FrameHeader.Read(reply).Head == Head)
                        {
                            FrameScrambler.Encode(send, reply);
                        }
                        await stream.WriteAsync(reply, stop.Token);
                    }
                }
                catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or EndOfStreamException)
                {
                    // The client went away or the test ended.
                }
            }
        }

        public void Dispose()
        {
            // Cancelling and stopping the listener make ServeAsync return, so the wait is normally
            // short; the token source is disposed after it because the loop still reads it.
            stop.Cancel();
            listener.Stop();
            serving.Wait(TimeSpan.FromSeconds(5));
            stop.Dispose();
        }
    }
}
