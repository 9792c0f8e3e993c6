/*
 * Drives the TCP client against the dev game server over loopback and checks what reaches its
 * connect, receive and close callbacks. A typical test connects and greets through the probe,
 * sends a request code that makes the server echo, split, spoil or drop something, then ticks
 * until the expected event or byte count appears. Events are handed out by Tick, so a test has to
 * keep ticking before it can assert on them. Checksum settings, the logger's console and the live
 * thread count are static, which is why the class joins the NetState collection instead of running
 * beside its other members.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Zorva.DevServer;
using Zorva.Engine.Net;
using SocketError = Zorva.ZVSocketConst.ZVSocketError;
using SocketState = Zorva.ZVSocketConst.ZVSocketState;

namespace Zorva.Tests.Net;

/// <summary>
/// xUnit builds a new instance for each test, so the probe starts with empty event lists, while the
/// server in the fixture is shared. A test that changes the server or a static setting must
/// therefore not leave the change behind.
/// </summary>
[Collection(nameof(NetState))]
public sealed class ZVTcpClientTests(GameServerFixture fixture) : IDisposable
{
    private readonly ClientProbe probe = new();

    public void Dispose()
    {
        probe.Dispose();
        // The count is static and is read after the probe has been disposed, so a client thread
        // that outlives its connection fails the test that left it.
        Assert.Equal(0, ZVTcpClient.LiveThreads);
    }

    /// <summary>
    /// A login reply is one status byte followed by UTF-8 text: 0 and "welcome ada" for a name, 1
    /// for an empty body. The refusal is only an answer, so the client must still be connected
    /// afterwards.
    /// </summary>
    [Fact]
    public void Echo_and_login_come_back_through_the_callbacks()
    {
        probe.ConnectAndGreet(fixture.Port);
        probe.Client.Send(GameCodes.Echo, [1, 2, 3, 250]);
        Assert.Equal([1, 2, 3, 250], probe.Await(GameCodes.Echo).Body);

        probe.Client.Send(GameCodes.Login, Encoding.UTF8.GetBytes("ada"));
        var reply = probe.Await(GameCodes.LoginReply).Body;
        Assert.Equal(0, reply[0]);
        Assert.Equal("welcome ada", Encoding.UTF8.GetString(reply, 1, reply.Length - 1));

        probe.Client.Send(GameCodes.Login, []);
        Assert.Equal(1, probe.Await(GameCodes.LoginReply).Body[0]);
        Assert.Equal(SocketState.Connected, probe.Client.Status);
    }

    /// <summary>
    /// Pins the frame layout from the server's side: ten header bytes plus the body, so three body
    /// bytes give a length of 13. The length field counts the header too.
    /// </summary>
    [Fact]
    public void A_three_byte_body_goes_out_as_a_thirteen_byte_frame()
    {
        // A concurrent queue lets the server's event add headers off the test's thread while the
        // test goes on.
        var headers = new ConcurrentQueue<FrameHeader>();
        void Record(FrameHeader h) => headers.Enqueue(h);
        fixture.Server.FrameReceived += Record;
        try
        {
            probe.ConnectAndGreet(fixture.Port);
            probe.Client.Send(1001, [7, 8, 9]);
            // Unknown to the server: it answers with the code it read, so the frame was decoded whole.
            var unknown = probe.Await(GameCodes.Unknown).Body;
            // The unknown code comes back high byte first: 0x03E9 is 3 * 256 + 233 = 1001.
            Assert.Equal([0x03, 0xE9], unknown);
            // The handler sees whatever frames the server receives, so the header is picked out by
            // its code.
            var header = Assert.Single(headers, h => h.Code == 1001);
            Assert.Equal(13u, header.Length);
            Assert.Equal(GameServerFixture.HeadToken, header.Head);
            Assert.Equal(GameServerFixture.Checksum.Compute(1001, [7, 8, 9]), header.Sum);
        }
        finally
        {
            // The server outlives this test, so a handler left attached would go on collecting
            // frames from later tests.
            fixture.Server.FrameReceived -= Record;
        }
    }

    /// <summary>
    /// Counts receives as well as frames: two frames with a rise of just one in ReceiveCount show
    /// that the client kept cutting after the first frame instead of waiting for more data.
    /// </summary>
    [Fact]
    public void Two_frames_in_one_receive_are_both_delivered()
    {
        probe.ConnectAndGreet(fixture.Port);
        var receives = probe.Client.ReceiveCount;
        probe.Client.Send(GameCodes.FaultDouble, [42, 43]);
        probe.TickUntil(() => probe.Frames.Count(f => f.Code == GameCodes.FaultDouble) == 2);
        Assert.Equal(receives + 1, probe.Client.ReceiveCount);
        Assert.All(probe.Frames.Where(f => f.Code == GameCodes.FaultDouble), f => Assert.Equal([42, 43], f.Body));
    }

    [Fact]
    public void A_frame_split_over_three_receives_is_delivered_once_after_the_third()
    {
        probe.ConnectAndGreet(fixture.Port);
        var payload = Enumerable.Range(1, 20).Select(i => (byte)i).ToArray();
        // The greeting has already moved the counter, so progress is measured from here.
        var start = probe.Client.ReceivedBytes;
        // Cuts at 4 (inside the header) and 12 (inside the body) of a 30-byte frame.
        probe.Client.Send(GameCodes.FaultHoldSplit, [4, 12, .. payload]);
        probe.TickUntil(() => probe.Client.ReceivedBytes - start == 4);
        // Each release lets the server send the next held piece, so the client is seen at exactly
        // 4, 12 and 30 bytes: 10 of header and 20 of payload.
        probe.Client.Send(GameCodes.FaultRelease, []);
        probe.TickUntil(() => probe.Client.ReceivedBytes - start == 12);
        Assert.DoesNotContain(probe.Frames, f => f.Code == GameCodes.FaultHoldSplit);
        probe.Client.Send(GameCodes.FaultRelease, []);
        probe.TickUntil(() => probe.Client.ReceivedBytes - start == 30);
        // Bytes are counted once cut: the frame is queued by now.
        probe.Client.Tick();
        var frame = Assert.Single(probe.Frames, f => f.Code == GameCodes.FaultHoldSplit);
        Assert.Equal(payload, frame.Body);
    }

    [Fact]
    public void A_frame_sent_in_tiny_pieces_arrives_whole()
    {
        probe.ConnectAndGreet(fixture.Port);
        // The cast keeps the low eight bits, so the values wrap: i = 37 gives 259, stored as 3.
        var payload = Enumerable.Range(0, 300).Select(i => (byte)(i * 7)).ToArray();
        probe.Client.Send(GameCodes.FaultSplit, [3, .. payload]);
        Assert.Equal(payload, probe.Await(GameCodes.FaultSplit).Body);
        // A second, ordinary exchange shows that the pieces left no stray bytes in front of the
        // next frame.
        probe.Client.Send(GameCodes.Echo, [5]);
        Assert.Equal([5], probe.Await(GameCodes.Echo).Body);
    }

    [Fact]
    public void A_wrong_marker_gives_41_once_until_Close()
    {
        probe.ConnectAndGreet(fixture.Port);
        probe.Client.Send(GameCodes.FaultWrongMarker, [1]);
        probe.TickUntil(() => probe.Closes.Count() == 1);
        for (var i = 2; i <= 4; i++)
        {
            // The server still answers; every answer is one more receive on a broken stream,
            // read and dropped without another report.
            var bytes = probe.Client.ReceiveCount;
            probe.Client.Send(GameCodes.Echo, [2]);
            // Despite its name, bytes holds a receive count. Waiting for it to rise makes sure the
            // answer was really read before the next round, or the later assertions could pass too
            // early.
            probe.TickUntil(() => probe.Client.ReceiveCount > bytes);
            probe.Client.Tick();
        }
        Assert.Equal([SocketError.ERROR_41], probe.Closes);
        Assert.DoesNotContain(probe.Frames, f => f.Code == GameCodes.Echo);

        probe.Client.Close();
        probe.Client.Tick();
        Assert.Equal(SocketError.ERROR_5, probe.Closes.Last());

        // A new connection frames cleanly again.
        probe.ConnectAndGreet(fixture.Port);
        probe.Client.Send(GameCodes.Echo, [3]);
        Assert.Equal([3], probe.Await(GameCodes.Echo).Body);
    }

    /// <summary>
    /// The close callback runs inside Tick and calls Close again from there. If that call waited
    /// for something only the same Tick could finish, the test would hang instead of reaching
    /// ERROR_5.
    /// </summary>
    [Fact]
    public void A_server_that_drops_the_connection_gives_31_and_a_close_in_the_callback_does_not_block()
    {
        probe.ConnectAndGreet(fixture.Port);
        probe.OnClose = code =>
        {
            // Close raises a close event of its own, so the test on the code keeps the callback
            // from closing again in answer to ERROR_5.
            if (code == SocketError.ERROR_31)
            {
                probe.Client.Close();
            }
        };
        probe.Client.Send(GameCodes.FaultClose, []);
        probe.TickUntil(() => probe.Closes.Contains(SocketError.ERROR_5));
        Assert.Equal([SocketError.ERROR_31, SocketError.ERROR_5], probe.Closes);
        Assert.Equal(0, ZVTcpClient.LiveThreads);
        Assert.Equal(SocketState.Closed, probe.Client.Status);
    }

    [Fact]
    public void Sending_on_a_connection_the_server_dropped_fails_once_with_20()
    {
        probe.ConnectAndGreet(fixture.Port);
        probe.Client.Send(GameCodes.FaultClose, []);
        probe.TickUntil(() => probe.Closes.Contains(SocketError.ERROR_31));
        // The first write may still be taken; the peer's reset makes a later one fail.
        for (var i = 0; i < 20; i++)
        {
            probe.Client.Send(GameCodes.Echo, [1]);
        }
        probe.TickUntil(() => probe.Closes.Contains(SocketError.ERROR_2));
        // More sends after the reported failure must stay silent; the exact list below would show
        // a second ERROR_2.
        for (var i = 0; i < 5; i++)
        {
            probe.Client.Send(GameCodes.Echo, [2]);
        }
        probe.Client.Close();
        probe.Client.Tick();
        // A failed socket takes no more writes, so the failure is reported once, then the close.
        Assert.Equal([SocketError.ERROR_31, SocketError.ERROR_2, SocketError.ERROR_5], probe.Closes);
    }

    [Fact]
    public void Nothing_listening_gives_60_connent_timeout()
    {
        // Bound but not listening: the port stays ours and every attempt is refused.
        using var idle = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system choose a free port, which is then read back from the bound
        // socket.
        idle.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        probe.Connect(((IPEndPoint)idle.LocalEndPoint!).Port);
        Assert.Equal(SocketState.Connecting, probe.Client.Status);
        probe.TickUntil(() => probe.Closes.Any());
        Assert.Equal([SocketError.ERROR_6], probe.Closes);
        Assert.Empty(probe.Connects);
        Assert.Equal(SocketState.Closed, probe.Client.Status);

        // The failed socket stays until the next Connect, which reports it with 50 first.
        probe.Seen.Clear();
        probe.ConnectAndGreet(fixture.Port);
        // The greeting also produces receive events, so these are filtered out; what remains must
        // be the old socket's close, then the new connect.
        Assert.Equal([("close", SocketError.ERROR_5), ("connect", 0)], probe.Seen.Where(s => s.Kind != "recv"));
    }

    [Fact]
    public void Close_without_a_socket_queues_nothing_and_warns_while_connecting()
    {
        var console = new RecordingConsole();
        var previous = Logger.Console;
        // The console is a static setting, so the previous one is put back in the finally block
        // even when an assertion fails.
        Logger.Console = console;
        try
        {
            probe.Client.Close();
            probe.Client.Tick();
            Assert.Empty(probe.Seen);

            // No Tick happens between Connect and Close, so the attempt is still only requested
            // when Close is called.
            probe.Connect(fixture.Port);
            // Before the attempt has begun there is no socket: a warning, no event.
            probe.Client.Close();
            Assert.Contains(console.Lines, l => l.EndsWith("Try To Close Socket When Connecting!!!", StringComparison.Ordinal));
            Assert.Empty(probe.Seen);
        }
        finally
        {
            Logger.Console = previous;
        }
        // The attempt goes on and connects, as nothing stopped it.
        probe.TickUntil(() => probe.Connects.Any());
    }

    [Fact]
    public void Connect_while_connected_gives_50_then_0_to_the_new_callbacks()
    {
        probe.ConnectAndGreet(fixture.Port);
        var second = new List<(string, int)>();
        ClientProbe.UseServerSettings();
        // Calls the client directly to give it a second set of callbacks. The old connection's
        // close must go to this new set, which is why the probe's own lists stay at one connect
        // and no close.
        probe.Client.Connect("127.0.0.1", fixture.Port, c => second.Add(("connect", c)), (_, _) => { }, c => second.Add(("close", c)));
        probe.TickUntil(() => second.Count == 2);
        Assert.Equal([("close", SocketError.ERROR_5), ("connect", 0)], second);
        Assert.Equal([0], probe.Connects);
        Assert.Empty(probe.Closes);
    }

    [Fact]
    public void Close_during_the_attempt_reports_50_and_the_attempt_ends_quietly()
    {
        using var idle = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        idle.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // Nobody accepts, but the system can complete the handshake for a listening socket, so the
        // attempt may be pending or already finished when Close runs.
        idle.Listen(1);
        ClientProbe.UseServerSettings();
        probe.Connect(((IPEndPoint)idle.LocalEndPoint!).Port);
        probe.Client.Tick();
        // The attempt has begun (it holds a socket) or even finished; either way Close reports once.
        probe.Client.Close();
        probe.TickUntil(() => probe.Closes.Contains(SocketError.ERROR_5));
        // The extra ticks give a late result of the abandoned attempt a chance to surface; it must
        // not follow ERROR_5 or change the state.
        for (var i = 0; i < 3; i++)
        {
            probe.Client.Tick();
        }
        Assert.Equal(SocketError.ERROR_5, probe.Closes.Last());
        Assert.Equal(SocketState.Closed, probe.Client.Status);
    }

    [Fact]
    public void Server_pushes_arrive_in_order_until_stopped()
    {
        probe.ConnectAndGreet(fixture.Port);
        probe.Client.Send(GameCodes.StartPush, ClientProbe.UInt32(5));
        probe.TickUntil(() => probe.Frames.Count(f => f.Code == GameCodes.Push) >= 3);
        probe.Client.Send(GameCodes.StopPush, []);
        // The echo follows the stop request on the same connection, so its reply marks a point by
        // which the pushes to compare have arrived.
        probe.Client.Send(GameCodes.Echo, [9]);
        probe.Await(GameCodes.Echo);
        var pushes = probe.Frames.Where(f => f.Code == GameCodes.Push)
            .Select(f => System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(f.Body)).ToList();
        // Each push carries a big-endian counter starting at 1, so three pushes must read 1, 2, 3;
        // a gap, repeat or swap breaks the match.
        Assert.Equal(Enumerable.Range(1, pushes.Count).Select(i => (uint)i), pushes);
    }

    [Fact]
    public void A_stalled_server_answers_after_the_stall()
    {
        probe.ConnectAndGreet(fixture.Port);
        probe.Client.Send(GameCodes.FaultStall, ClientProbe.UInt32(20));
        probe.Client.Send(GameCodes.Echo, [1]);
        Assert.Equal([1], probe.Await(GameCodes.Echo).Body);
        Assert.Empty(probe.Closes);
    }

    /// <summary>
    /// The first row agrees with the server and is echoed; the others change only the start or only
    /// the mask. The body bytes alone add up to 200 * 255 = 51000, above the 32767 that 0x7FFF can
    /// hold, so the wider mask makes a difference.
    /// </summary>
    [Theory]
    [InlineData((ushort)0x1357, (ushort)0x7FFF, false)]
    [InlineData((ushort)0x0000, (ushort)0x7FFF, true)]
    [InlineData((ushort)0x1357, (ushort)0xFFFF, true)]
    public void The_server_checks_the_checksum_setting(ushort start, ushort mask, bool refused)
    {
        probe.ConnectAndGreet(fixture.Port);
        // Set only after the greeting, which has to pass with matching settings.
        ZVEncoderDecoder.SetChecksum(start, mask);
        // A body whose sum sets bit 15 under the wider mask.
        var body = Enumerable.Repeat((byte)0xFF, 200).ToArray();
        probe.Client.Send(GameCodes.Echo, body);
        var answer = probe.Await(refused ? GameCodes.ChecksumError : GameCodes.Echo);
        // A refusal carries the code of the refused frame as two bytes, high byte first.
        Assert.Equal(refused ? [0, (byte)GameCodes.Echo] : body, answer.Body);
    }

    /// <summary>
    /// Fifty echoes run over one connection with lengths from 0 (an empty body) to 49 * 37 = 1813.
    /// If work in one direction disturbed the other's key, a later body would come back altered.
    /// </summary>
    [Fact]
    public void Reads_keep_the_sending_and_receiving_keys_apart()
    {
        probe.ConnectAndGreet(fixture.Port);
        for (var i = 0; i < 50; i++)
        {
            var body = Enumerable.Range(0, i * 37).Select(b => (byte)(b ^ i)).ToArray();
            probe.Client.Send(GameCodes.Echo, body);
            Assert.Equal(body, probe.Await(GameCodes.Echo).Body);
        }
    }

    /// <summary>
    /// Keeps log lines for inspection; the concurrent queue allows writes from another thread while
    /// a test reads.
    /// </summary>
    private sealed class RecordingConsole : ILogConsole
    {
        private readonly ConcurrentQueue<string> lines = new();

        public IEnumerable<string> Lines => lines;

        public void Write(LogSeverity severity, string line) => lines.Enqueue(line);
    }
}
