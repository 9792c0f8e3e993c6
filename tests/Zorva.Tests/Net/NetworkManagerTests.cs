/*
 * Drives the network facade from Lua scripts and checks the outcome in script state, in the static
 * client state and at the server. Each test has a FacadeWorld of its own, which runs frames on
 * demand, while the game server and the web server are shared by the class. Connection tests
 * usually begin with Greet, then send or close from Lua and wait with RunUntil for a condition on
 * what the callbacks stored. Connect, receive and close events are read back in order through
 * net.Seen as lines such as "connect 0" or "close 50".
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Zorva.DevServer;
using Zorva.Engine.Net;
using Zorva.Engine.Web;
using Zorva.Tests.Http;

namespace Zorva.Tests.Net;

/// <summary>
/// The network facade as scripts use it: real Lua functions as callbacks, the real game server on
/// loopback, the framework started through "LaunchScene".
/// </summary>
[Collection(nameof(FrameworkState))]
public sealed class NetworkManagerTests : IClassFixture<GameServerFixture>, IClassFixture<HttpServerFixture>, IDisposable
{
    private readonly GameServerFixture game;
    private readonly HttpServerFixture web;
    /// <summary>
    /// Given the fixture's checksum, so the client computes the same sums as the shared server.
    /// </summary>
    private readonly FacadeWorld net = new(GameServerFixture.Checksum);
    /// <summary>
    /// A concurrent queue, so the server's event can add codes while the test thread reads them.
    /// </summary>
    private readonly ConcurrentQueue<ushort> serverCodes = new();

    public NetworkManagerTests(GameServerFixture game, HttpServerFixture web)
    {
        this.game = game;
        this.web = web;
        game.Server.FrameReceived += Record;
    }

    public void Dispose()
    {
        // The server outlives this instance, so the handler must come off here; otherwise each
        // finished test would leave one behind, still recording.
        game.Server.FrameReceived -= Record;
        net.Dispose();
    }

    private void Record(FrameHeader header) => serverCodes.Enqueue(header.Code);

    [Fact]
    public void Comes_up_third_hosts_the_network_routines_and_applies_the_checksum_setting()
    {
        Assert.Equal(["LoggerManager", "ConfigManager", "NetworkManager"], net.Zorva.ManagerNames().Take(3));
        Assert.Same(NetworkManager.Instance, ZVNetHost.Host);
        Assert.Equal(GameServerFixture.Checksum, ZVEncoderDecoder.Checksum);
        Assert.Equal((long)GameServerFixture.Checksum.Start, net.Eval<long>("Zorva.ConfigManager.ChecksumStart"));
        Assert.Same(NetworkManager.TcpClient, NetworkManager.TcpClient);
    }

    [Fact]
    public void Without_a_checksum_setting_the_plain_sum_is_used()
    {
        // The world made by the field initialiser has applied the fixture's checksum, so it goes
        // before one without a setting is built. Dispose will dispose it a second time, which
        // FacadeWorld has to tolerate.
        net.Dispose();
        using var plain = new FacadeWorld();
        Assert.Equal(FrameChecksum.Default, ZVEncoderDecoder.Checksum);
        Assert.Equal(0xFFFF, plain.Eval<long>("Zorva.ConfigManager.ChecksumMask"));
    }

    [Fact]
    public void A_script_logs_in_with_its_own_functions_and_closes()
    {
        // The login is sent from inside the receive callback, as the reply to frame 1, so waiting
        // for body 4 covers the whole exchange.
        net.Do("net.afterRecv = function(code) if code == 1 then Zorva.NetworkManager.Send(3, 'hero') end end");
        net.Greet(game.Port);

        net.RunUntil("net.body(4) ~= nil");
        // The body reaches the script as a Lua string of bytes: a status byte, then the text.
        Assert.Equal(0, net.Eval<long>("string.byte(net.body(4), 1)"));
        Assert.Equal("welcome hero", net.Eval<string>("net.body(4):sub(2)"));
        Assert.Equal(16, net.Eval<long>("#net.body(1)"));

        net.Do("Zorva.NetworkManager.Close()");
        // The close is reported to the script while frames run, not by the Close call itself,
        // hence the wait.
        net.RunUntil("net.count('close 50') == 1");
        // Receive lines are filtered out, so the comparison covers just the connect and close
        // events and their order.
        Assert.Equal(["connect 0", "close 50"], net.Seen.Where(s => !s.StartsWith("recv", StringComparison.Ordinal)));
        Assert.Empty(net.Errors);
        Assert.True(game.Server.WaitForConnectionCount(0, FacadeWorld.Patience));
    }

    /// <summary>
    /// The code is cut to 16 bits: 65541 is 65536 + 5 and gives 5, 131079 is 2 * 65536 + 7 and
    /// gives 7, and the negative -65534 is -65536 + 2 and gives 2.
    /// </summary>
    [Theory]
    [InlineData(65536 + 5, 5)]
    [InlineData(65536 + 2, 2)]
    [InlineData(-65534, 2)]
    [InlineData(2 * 65536 + 7, 7)]
    public void Send_puts_the_low_16_bits_of_the_code_into_the_frame(int code, int sent)
    {
        net.Greet(game.Port);
        // Drops the codes recorded during the greeting, so the next two entries are the frames
        // sent below.
        serverCodes.Clear();
        // A push interval of an hour: code 5 starts pushes that never come during the test.
        net.Do($"Zorva.NetworkManager.Send({code}, '\\0\\54\\238\\128')");
        // Frames travel in order, so once this echo is back the server has read the frame before
        // it too.
        net.Do("Zorva.NetworkManager.Send(2, 'sync')");
        net.RunUntil("net.body(2) == 'sync'");

        Assert.Equal([(ushort)sent, GameCodes.Echo], serverCodes.Take(2));
        // Stops the pushes that the code 5 case asked the shared server for.
        net.Do("Zorva.NetworkManager.Send(7, '')");
    }

    [Fact]
    public void Send_without_a_connection_queues_the_frame_quietly_and_it_goes_out_once_connected()
    {
        // A server that hands out known keys, so a frame can be scrambled before the hello arrives.
        byte[] session = [11, 22, 33, 44, 55, 66, 77, 88, 99, 111, 122, 133, 144, 155, 166, 177];
        using var server = new GameServer(new GameServerSettings
        {
            HeadToken = GameServerFixture.HeadToken,
            HelloKeys = GameServerFixture.HelloKeys,
            Checksum = GameServerFixture.Checksum,
            SessionKeys = session,
        });
        var received = new ConcurrentQueue<FrameHeader>();
        server.FrameReceived += received.Enqueue;
        server.Start();
        net.Do("net.hello()");
        // The client sends with the first 8 of the 16 session bytes, here 11 to 88. Loading them
        // by hand gives the early frame the keys the server will expect from its first frame on.
        net.Do($"Zorva.NetworkManager.SetEncodeKeys({string.Join(", ", session[..8])})");

        // Stop-push has no answer, so nothing needs unscrambling before the hello has set the
        // receiving keys; the sending state has run on past this frame, as the server's has.
        net.Do("Zorva.NetworkManager.Send(7, 'early')");
        // Frames run without a connection: the queued frame must cause no callback and must not
        // make the client dial.
        net.RunFrames(3);

        Assert.Equal(ZVSocketConst.ZVSocketState.Closed, NetworkManager.TcpClient.Status);
        Assert.Empty(net.Seen);
        Assert.Equal(0, server.AcceptedCount);

        // Loading the sending keys again at the hello would rewind them to their start, while the
        // early frame has already moved them on at both ends.
        net.Do("net.keepSendKeys = true");
        net.Do($"Zorva.NetworkManager.Connect('127.0.0.1', {server.Port}, net.onConnect, net.onRecv, net.onClose)");
        net.RunUntil("results.greeted == true");
        net.Do("Zorva.NetworkManager.Send(2, 'after')");
        net.RunUntil("net.body(2) ~= nil");

        // The early frame must lead the queue. Its code and sum come out right only if the server
        // unscrambled it with matching keys.
        var early = received.First();
        Assert.Equal(7, early.Code);
        Assert.Equal(GameServerFixture.Checksum.Compute(7, "early"u8), early.Sum);
        Assert.Equal("after", net.Eval<string>("net.body(2)"));
        Assert.Empty(net.Errors);
    }

    /// <summary>
    /// Each key is cut to a byte: 300 is 256 + 44 and gives 44, -1 gives 255 and 256 gives 0.
    /// </summary>
    [Theory]
    [InlineData(300, 44)]
    [InlineData(-1, 255)]
    [InlineData(256, 0)]
    [InlineData(7, 7)]
    public void Keys_from_a_script_keep_the_low_8_bits_in_order(int eighth, byte expected)
    {
        net.Do($"Zorva.NetworkManager.SetEncodeKeys(1, 2, 3, 4, 5, 6, 7, {eighth})");
        net.Do($"Zorva.NetworkManager.SetDecodeKeys(9, 10, 11, 12, 13, 14, 15, {eighth})");

        // The two calls fill separate arrays, and the first seven values show that the argument
        // order is kept.
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, expected], ZVEncoderDecoder.EncodeKeys);
        Assert.Equal([9, 10, 11, 12, 13, 14, 15, expected], ZVEncoderDecoder.DecodeKeys);
    }

    [Fact]
    public void Marker_trace_switch_server_mode_and_cookies_are_reachable_from_scripts()
    {
        var site = new Uri(web.Server.Url("/"));
        // A cookie is stored first, so the count of 0 further down shows that clearing worked and
        // not that the store was empty all along.
        WebSession.Default.Cookies.Store(site, ["zv=1; Path=/"]);
        Assert.NotEqual(0, WebSession.Default.Cookies.Count);

        net.Do("Zorva.NetworkManager.SetHeadToken(0x1234)");
        net.Do("Zorva.NetworkManager.SetPrintBytes(true)");
        net.Do("Zorva.NetworkManager.ClearCookieCache()");

        Assert.Equal(0x1234, ZVEncoderDecoder.headToken);
        Assert.True(ZVNetTrace.PrintBytes);
        Assert.True(net.Eval<bool>("Zorva.NetworkManager.PrintBytes"));
        Assert.Equal(ConfigManager.ServerMode, net.Eval<long>("Zorva.NetworkManager.GetServerMode()"));
        Assert.Equal(0, WebSession.Default.Cookies.Count);
        // The client itself is the framework's, not the scripts'.
        Assert.True(net.Eval<bool>("(function() local ok, v = pcall(function() return Zorva.NetworkManager.TcpClient end) return not ok or v == nil end)()"));
    }

    [Fact]
    public void Nothing_listening_reaches_the_close_function_as_60()
    {
        // Port 0 lets the system choose a free port. Once the probe stops, its listener is gone
        // and the connect to that number is turned down.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        net.Do($"net.connect({port})");
        net.RunUntil("#results.seen > 0");

        Assert.Equal(["close 60"], net.Seen);
    }

    [Fact]
    public void A_dropped_connection_gives_31_and_a_close_function_that_closes_gets_50_in_the_same_run()
    {
        net.Greet(game.Port);
        // Closes from inside the close callback. The test for 31 keeps the following 50 from
        // calling Close once more.
        net.Do("net.afterClose = function(code) if code == 31 then Zorva.NetworkManager.Close() end end");

        net.Do($"Zorva.NetworkManager.Send({GameCodes.FaultClose}, '')");
        net.RunUntil("net.count('close 50') == 1");

        Assert.Equal(["connect 0", "close 31", "close 50"], net.Seen.Where(s => !s.StartsWith("recv", StringComparison.Ordinal)));
        Assert.Equal(ZVSocketConst.ZVSocketState.Closed, NetworkManager.TcpClient.Status);
    }

    [Fact]
    public void Connecting_again_closes_first_and_reports_to_the_new_functions_only()
    {
        net.Greet(game.Port);
        // Connect is called while the first connection is still up. The old connection's close is
        // reported to the functions passed in here, ahead of their own connect event.
        net.Do($$"""
            second = {}
            local function note(line) second[#second + 1] = line end
            net.hello()
            Zorva.NetworkManager.Connect("127.0.0.1", {{game.Port}}, function(code) note("connect " .. code) end,
                function(code, body) note("recv " .. code); net.onRecv(code, body) end,
                function(code) note("close " .. code) end)
            """);
        net.RunUntil("table.concat(second, ','):find('connect 0') ~= nil");

        var second = net.Eval<string>("table.concat(second, ',')")!.Split(',');
        Assert.Equal(["close 50", "connect 0"], second.Where(s => !s.StartsWith("recv", StringComparison.Ordinal)));
        // The first set of functions heard nothing of the second connection.
        Assert.Equal(["connect 0"], net.Seen.Where(s => !s.StartsWith("recv", StringComparison.Ordinal)));
        // A single connection left at the server shows that the first socket was really closed,
        // not just replaced in the client.
        Assert.True(game.Server.WaitForConnectionCount(1, FacadeWorld.Patience));
    }

    [Fact]
    public void A_failing_script_function_is_logged_with_its_channel_and_the_next_frame_still_arrives()
    {
        net.Greet(game.Port);
        // The counter goes up before the error is raised, so the second frame finds 2 and passes.
        // It can reach 2 only if delivery goes on after the failure.
        net.Do("""
            doubles = 0
            net.afterRecv = function(code)
                if code == 95 then
                    doubles = doubles + 1
                    if doubles == 1 then error("first double refused") end
                end
            end
            """);

        // Both echoes come in one write, so they are delivered in one batch.
        net.Do($"Zorva.NetworkManager.Send({GameCodes.FaultDouble}, 'x')");
        net.RunUntil("doubles == 2");

        var error = Assert.Single(net.Errors);
        Assert.StartsWith("recvCallback err : ", error, StringComparison.Ordinal);
        Assert.Contains("first double refused", error, StringComparison.Ordinal);
        // The logged text must span more than one line, so logging the bare message alone would
        // fail here.
        Assert.Contains("\n", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// With 0 frames the restart comes before the attempt has begun; with 1 it has to catch a dial
    /// in flight.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Restart_stops_a_connect_under_way_without_any_event(int framesBeforeRestart)
    {
        // Taken before connecting, because the server is shared and its count includes connections
        // of earlier tests.
        var accepted = game.Server.AcceptedCount;
        net.Do($"net.connect({game.Port})");
        net.RunFrames(framesBeforeRestart);
        // A loopback dial can finish within its first frame; only an attempt still under way is
        // what this case is about, so try again until one is caught in flight.
        for (var tries = 0; framesBeforeRestart > 0 && NetworkManager.TcpClient.Status != ZVSocketConst.ZVSocketState.Connecting; tries++)
        {
            Assert.True(tries < 50, "every connect finished within its first frame");
            net.Do("Zorva.NetworkManager.Close()");
            net.RunFrames(1);
            Assert.True(game.Server.WaitForConnectionCount(0, FacadeWorld.Patience));
            // Forgets the events of the attempt that finished, since the test later expects that
            // nothing was reported.
            net.Do("results.seen = {}");
            net.Do($"net.connect({game.Port})");
            net.RunFrames(framesBeforeRestart);
        }

        NetworkManager.Instance.Restart();
        // Gives a stray connect or close event several frames in which to show itself.
        net.RunFrames(5);

        Assert.Equal(ZVSocketConst.ZVSocketState.Closed, NetworkManager.TcpClient.Status);
        Assert.Empty(net.Seen);
        if (framesBeforeRestart == 0)
        {
            // The attempt begins on the frame after Connect: stopped before that, nothing was dialled.
            Assert.Equal(accepted, game.Server.AcceptedCount);
        }
        // The connection the server may have accepted is gone with the abandoned socket. A socket
        // that was made is reported by the next Close as closed, as after a failed attempt, even
        // when its connect finished while it was being abandoned.
        Assert.True(game.Server.WaitForConnectionCount(0, FacadeWorld.Patience));
        net.Do("Zorva.NetworkManager.Close()");
        net.RunFrames(1);
        Assert.Equal(framesBeforeRestart == 0 ? [] : ["close 50"], net.Seen);
    }

    /// <summary>
    /// Restart ends a connect under way but not a finished connection. The echo shows that the
    /// callbacks are still registered and that the scrambler keys are still in step with the
    /// server.
    /// </summary>
    [Fact]
    public void Restart_leaves_an_established_connection_and_its_functions_working()
    {
        net.Greet(game.Port);

        NetworkManager.Instance.Restart();
        net.Do("Zorva.NetworkManager.Send(2, 'still here')");
        net.RunUntil("net.body(2) ~= nil");

        Assert.Equal("still here", net.Eval<string>("net.body(2)"));
        Assert.Equal(ZVSocketConst.ZVSocketState.Connected, NetworkManager.TcpClient.Status);
    }

    [Fact]
    public void Frames_for_the_functions_of_a_disposed_Lua_side_are_dropped_quietly_and_the_new_side_reconnects()
    {
        net.Greet(game.Port);
        // Kept to show that the rebuild made a new Lua environment, in which "results.greeted" is
        // unset again.
        var old = net.Env;

        // The Lua side is rebuilt; the connection is not closed by that.
        LuaManager.Instance.Restart();
        LuaManager.Instance.run();
        Assert.NotSame(old, net.Env);
        Assert.True(net.Eval<bool>("results.greeted == nil"));

        var before = NetworkManager.TcpClient.ReceivedBytes;
        // Sent from C#, because the new Lua side has not connected yet. The client still holds the
        // callbacks of the old side, so the echo is bound for functions that are gone.
        NetworkManager.Send(GameCodes.Echo, "orphan"u8.ToArray());
        // The echo is complete at 16 bytes, 6 of them the body "orphan". Waiting for them before
        // running frames makes sure there is a frame to drop; otherwise the test could pass
        // because nothing had arrived.
        while (NetworkManager.TcpClient.ReceivedBytes - before < 16)
        {
            Assert.True(NetworkManager.TcpClient.WaitForActivity(FacadeWorld.Patience), "the echo arrives");
        }
        net.RunFrames(2);
        Assert.Empty(net.Errors);

        net.Greet(game.Port);
        // The close of the old connection reaches the new side's functions, as with any Connect
        // over a live connection.
        Assert.Equal(["close 50", "connect 0"], net.Seen.Where(s => !s.StartsWith("recv", StringComparison.Ordinal)));
    }

    [Fact]
    public void Destroying_the_manager_closes_the_connection_and_a_new_one_takes_over_as_host()
    {
        net.Greet(game.Port);
        var old = NetworkManager.Instance;

        old.DestroySelf();
        net.RunFrames(1);

        Assert.True(game.Server.WaitForConnectionCount(0, FacadeWorld.Patience));
        // Must be checked before Instance is read again, because that read creates the next
        // manager, which registers itself as host.
        Assert.Null(ZVNetHost.Host);
        var fresh = NetworkManager.Instance;
        Assert.NotSame(old, fresh);
        Assert.Same(fresh, ZVNetHost.Host);
    }

    [Fact]
    public void HTTP_answers_reach_the_script_once_and_restart_silences_requests_under_way()
    {
        // A large file on the slow path keeps the first request open while Restart runs.
        web.ServeFile("slow.bin", 4 * 1024 * 1024);
        net.Do($$"""
            http = {}
            Zorva.NetworkManager.HttpGet("{{web.Server.Url("/slow/slow.bin")}}", function(code) http.slow = code end, 30, "", "")
            """);
        // Comes before the other two requests, so it can silence the slow one alone.
        NetworkManager.Instance.Restart();
        net.Do($$"""
            Zorva.NetworkManager.HttpGet("{{web.Server.Url("/announce")}}", function(code, text) http.get = code; http.text = text end, 5, "", "")
            Zorva.NetworkManager.HttpPost("{{web.Server.Url("/status/500")}}", "{}", function(code, text) http.post = code; http.calls = (http.calls or 0) + 1 end, 5)
            """);
        net.RunUntil("http.get ~= nil and http.post ~= nil", web: true);
        // Extra frames give a repeated callback the chance to push "http.calls" past 1.
        net.RunFrames(3);

        Assert.Equal(1, net.Eval<long>("http.get"));
        Assert.Equal("server notice", net.Eval<string>("http.text"));
        // A status of 500 reaches the script as 0, while the successful request above gave 1.
        Assert.Equal(0, net.Eval<long>("http.post"));
        Assert.Equal(1, net.Eval<long>("http.calls"));
        Assert.True(net.Eval<bool>("http.slow == nil"));
        Assert.Equal(-1, net.Eval<long>($"Zorva.NetworkManager.GetSize('{web.Server.Url("/status/404")}', 5)"));
    }

    [Fact]
    public void Downloaders_hang_below_the_manager_and_restart_destroys_them_silently()
    {
        var folder = web.Scratch("facade");
        var source = Path.Combine(folder, "source.bin");
        File.WriteAllBytes(source, new byte[70_000]);
        // A file URL makes the downloads read from disk, without the web server.
        var url = new Uri(source).AbsoluteUri;
        net.Do($$"""
            dl = {}
            held = Zorva.NetworkManager.CreateDownloader("{{url}}", "{{folder}}/held.bin", function(status) dl.held = status end)
            """);
        var manager = NetworkManager.Instance.SceneObject;
        // Hanging below the manager is what lets Restart find the downloader and destroy it with
        // the other children.
        Assert.Equal(["downloaderex"], manager.Transform.Children.Select(c => c.Name));

        NetworkManager.Instance.Restart();
        net.RunFrames(2);
        Assert.Empty(manager.Transform.Children);

        // Status 0 is skipped in both callbacks, so the wait below ends on a final result, 1 for
        // success.
        net.Do($$"""
            Zorva.NetworkManager.DownloadEx("{{url}}", "{{folder}}/got.bin", function(status, got, total) if status ~= 0 then dl.ex = status end end)
            Zorva.NetworkManager.Download("{{url}}", "{{folder}}/plain.bin", function(status) if status ~= 0 then dl.plain = status end end)
            """);
        net.RunUntil("dl.ex ~= nil and dl.plain ~= nil", web: true);

        Assert.Equal(1, net.Eval<long>("dl.ex"));
        Assert.Equal(1, net.Eval<long>("dl.plain"));
        // Still nil after all the frames the other downloads needed, so the destroyed downloader
        // never called back.
        Assert.True(net.Eval<bool>("dl.held == nil"));
        Assert.Equal(70_000, net.Eval<long>($"Zorva.NetworkManager.GetFileSizeEx('{folder}/got.bin')"));
        Assert.True(net.Eval<bool>($"Zorva.NetworkManager.RemoveFileEx('{folder}/got.bin')"));
        Assert.False(File.Exists(Path.Combine(folder, "got.bin")));
    }
}
