/*
 * Runs the client against a server that sends far more than one tick may deliver, or breaks the
 * framing and goes on sending. Each test connects with its own limits, lets the server push
 * scrambled frames from its own task and calls Tick until the expected end is seen. Frames carry a
 * running number, which shows loss, doubling or a change of order. The scrambling keys run on from
 * frame to frame on both sides, so frames must be built once and in sending order, and both sides
 * need a fresh start for a new connection.
 */
using System.Buffers.Binary;
using SocketError = Zorva.ZVSocketConst.ZVSocketError;

namespace Zorva.Tests.Net;

/// <summary>A client against servers that flood it or break the framing and keep sending.</summary>
[Collection(nameof(NetState))]
public sealed class ZVTcpClientHostileServerTests : IDisposable
{
    private const ushort SeqCode = 700;
    private const ushort BigCode = 701;
    private const ushort LastCode = 702;

    private readonly HostileGameServer server = new();
    private readonly LogCapture log = new();

    /// <summary>
    /// Taken before the test body runs, as the level to which Dispose drains the pool.
    /// </summary>
    private readonly int pooledBefore = ZVBufferTool.BufferCount;

    public void Dispose()
    {
        server.Dispose();
        log.Dispose();
        // The probes are disposed at the end of each test method, so by now no client thread may
        // be left.
        Assert.Equal(0, ZVTcpClient.LiveThreads);
        // Take back the arrays these floods left in the pool, so later tests see it as it was.
        foreach (var length in new[] { 14, 214, 15_000_010 })
        {
            while (ZVBufferTool.BufferCount > pooledBefore)
            {
                var count = ZVBufferTool.BufferCount;
                ZVBufferTool.GetBuffer(length);
                // No drop in the count means that the pool had no array of this length, so the
                // loop would not end without this exit.
                if (ZVBufferTool.BufferCount == count)
                {
                    break;
                }
            }
        }
    }

    private static byte[] Seq(uint n)
    {
        var body = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(body, n);
        return body;
    }

    private ClientProbe Connected(ZVLimits limits)
    {
        HostileGameServer.UseOnClient();
        var probe = new ClientProbe(new ZVTcpClient(TimeProvider.System, limits));
        // The server starts to accept before the client connects. Waiting for it below makes sure
        // that it holds the connection before a test pushes data.
        var accepted = server.AcceptAsync();
        probe.Connect(server.Port);
        probe.TickUntil(() => probe.Connects.Any());
        Assert.True(accepted.Wait(ClientProbe.Patience));
        return probe;
    }

    /// <summary>Frames packed into socket writes of about 64 KB, made lazily on the server's task.</summary>
    private IEnumerable<byte[]> Packed(IEnumerable<(ushort Code, byte[] Body)> frames)
    {
        var piece = new MemoryStream();
        foreach (var (code, body) in frames)
        {
            // Building a frame moves the server's keys on, so the sequence may be run through only
            // once.
            piece.Write(server.Frame(code, body));
            if (piece.Length >= 65536)
            {
                // ToArray copies the bytes, so the stream can be emptied and used again. A frame
                // is not split: 4682 frames of 14 bytes make a piece of 65548, and the large frame
                // goes out whole.
                yield return piece.ToArray();
                piece.SetLength(0);
            }
        }
        if (piece.Length > 0)
        {
            yield return piece.ToArray();
        }
    }

    /// <summary>
    /// In the first case the count is the tighter limit, as 500 small frames are only 7000 bytes.
    /// In the second it is the bytes: 4096 / 14 allows 292 frames.
    /// </summary>
    public static TheoryData<int, long> Budgets => new()
    {
        { 500, 8L * 1024 * 1024 },
        { 100_000, 4096 },
    };

    [Theory]
    [MemberData(nameof(Budgets))]
    public void A_flood_is_delivered_within_the_frame_budget_in_order_and_never_as_a_failure(int framesPerTick, long bytesPerTick)
    {
        const int small = 100_000;
        const int queueFrames = 2000;
        var limits = new ZVLimits
        {
            TcpFramesPerTick = framesPerTick,
            TcpBytesPerTick = bytesPerTick,
            TcpReceiveQueueFrames = queueFrames,
            TcpReceiveQueueBytes = 1024 * 1024,
        };
        using var probe = Connected(limits);
        // Larger than the queue's byte limit and both tick budgets, so it shows that an oversized
        // frame still gets through.
        var big = new byte[15_000_000];
        new Random(3).NextBytes(big);
        var peak = 0;
        var delivered = 0;
        long deliveredBytes = 0;
        probe.OnReceive = (_, body) =>
        {
            peak = Math.Max(peak, probe.Client.QueuedFrames);
            delivered++;
            // The budget counts whole frames, so the ten header bytes are added to each body.
            deliveredBytes += body.Length + 10;
        };

        var pushed = server.Push(Packed(
            Enumerable.Range(0, small).Select(i => (SeqCode, Seq((uint)i)))
                .Append((BigCode, big))
                .Append((LastCode, Seq(small)))));

        var perTick = new List<(int Frames, long Bytes)>();
        probe.TickUntil(() =>
        {
            // Stores running totals; the difference between neighbouring entries gives what was
            // delivered in between.
            perTick.Add((delivered, deliveredBytes));
            return probe.Frames.Count > 0 && probe.Frames[^1].Code == LastCode;
        });
        Assert.True(pushed.Wait(ClientProbe.Patience));

        Assert.Empty(probe.Closes);
        Assert.Equal(small + 2, probe.Frames.Count);
        Assert.Equal(Enumerable.Range(0, small).Select(i => (uint)i),
            probe.Frames.Take(small).Select(f => BinaryPrimitives.ReadUInt32BigEndian(f.Body)));
        Assert.Equal(BigCode, probe.Frames[small].Code);
        Assert.Equal(big, probe.Frames[small].Body);
        // Each tick stays within the budget; a frame larger than the byte budget goes alone.
        var steps = perTick.Zip(perTick.Skip(1), (a, b) => (Frames: b.Frames - a.Frames, Bytes: b.Bytes - a.Bytes)).ToList();
        Assert.All(steps, s => Assert.InRange(s.Frames, 0, framesPerTick));
        Assert.All(steps, s => Assert.True(s.Frames <= 1 || s.Bytes <= bytesPerTick, $"{s.Frames} frames of {s.Bytes} bytes in one tick"));
        // The receive thread stops reading while the queue is full: at most one read more, and a
        // read takes at most the receive buffer's first size.
        Assert.InRange(peak, 0, queueFrames + (ZVSocketConst.maxRecvBufferSize / 14) + 1);
    }

    [Fact]
    public void A_full_receive_queue_stops_reading_the_socket_until_the_script_takes_frames()
    {
        const int count = 50_000;
        const int queueFrames = 300;
        // Frames of 214 bytes: one read of the receive buffer holds about 600 of them.
        const int bound = queueFrames + (131072 / 214) + 1;
        using var probe = Connected(new ZVLimits { TcpReceiveQueueFrames = queueFrames, TcpFramesPerTick = 100 });
        var padding = new byte[200];
        var pushed = server.Push(Packed(Enumerable.Range(0, count).Select(i => (SeqCode, (byte[])[.. Seq((uint)i), .. padding]))));
        // -1 means not yet measured; the callback measures once and then lets the remaining frames
        // pass.
        var queuedWhileHeld = -1;
        probe.OnReceive = (_, _) =>
        {
            if (queuedWhileHeld >= 0)
            {
                return;
            }
            // The script is busy on its first frame while the server keeps sending. The tick has
            // just taken frames, so the receive thread reads once more before it holds back again.
            Assert.True(SpinWait.SpinUntil(
                () => (probe.Client.ReceiveHeldBack && probe.Client.QueuedFrames >= queueFrames) || probe.Client.QueuedFrames > bound,
                ClientProbe.Patience));
            queuedWhileHeld = probe.Client.QueuedFrames;
        };

        probe.TickUntil(() => probe.Frames.Count == count);

        Assert.InRange(queuedWhileHeld, queueFrames, bound);
        Assert.True(pushed.Wait(ClientProbe.Patience));
        Assert.Empty(probe.Closes);
        Assert.Equal(Enumerable.Range(0, count).Select(i => (uint)i), probe.Frames.Select(f => BinaryPrimitives.ReadUInt32BigEndian(f.Body)));
    }

    [Fact]
    public void The_close_after_a_flood_comes_after_every_frame_of_it()
    {
        const int count = 20_000;
        using var probe = Connected(new ZVLimits { TcpFramesPerTick = 300 });
        // At 300 frames a tick, 20,000 frames need at least 67 ticks, so many are still waiting
        // when the server closes the connection.
        var pushed = server.Push(Packed(Enumerable.Range(0, count).Select(i => (SeqCode, Seq((uint)i)))), closeAfter: true);

        probe.TickUntil(() => probe.Seen.Count > 0 && probe.Seen[^1].Kind == "close");

        Assert.True(pushed.Wait(ClientProbe.Patience));
        Assert.Equal(count, probe.Frames.Count);
        Assert.Equal(("close", SocketError.ERROR_31), probe.Seen[^1]);
        // The frames, the connect and one close make up the whole record.
        Assert.Equal(count + 2, probe.Seen.Count);
    }

    public enum Break
    {
        WrongMarker,
        LengthBelowHeader,
        LengthAboveLimit,
    }

    [Theory]
    [InlineData(Break.WrongMarker)]
    [InlineData(Break.LengthBelowHeader)]
    [InlineData(Break.LengthAboveLimit)]
    public void A_broken_stream_is_reported_once_until_the_script_closes_and_again_after_a_reconnect(Break kind)
    {
        using var probe = Connected(new ZVLimits { TcpMaxFrameBytes = 1024 });
        // The second round repeats the check on the new connection opened at the end of the first.
        for (var round = 1; round <= 2; round++)
        {
            var start = probe.Client.ReceivedBytes;
            // Scrambled in the order they go out: the keys run on from frame to frame.
            var good = server.Frame(SeqCode, Seq(7));
            // Only the chosen arm runs, so the server's keys move on by exactly one bad frame. The
            // lengths 5 and 1025 lie below the ten-byte header and one above the limit of 1024.
            var bad = kind switch
            {
                Break.WrongMarker => server.Frame(SeqCode, Seq(1), token: 0x1111),
                Break.LengthBelowHeader => LengthPatched(5),
                _ => LengthPatched(1025),
            };
            // The noise is about 2.6 MB and unscrambled. The lists are built in full because the
            // pieces are gone through twice, for the total and for sending.
            var noise = Enumerable.Range(0, 40).Select(i => Enumerable.Repeat((byte)(i * 13), 65536).ToArray()).ToList();
            var pieces = new[] { good, bad }.Concat(noise).ToList();
            var total = pieces.Sum(p => (long)p.Length);
            Assert.True(server.Push(pieces).Wait(ClientProbe.Patience));

            // Reaching the total proves that the client goes on reading after the break. The extra
            // tick would bring out a second report if there were one.
            probe.TickUntil(() => probe.Client.ReceivedBytes - start == total);
            probe.Client.Tick();

            Assert.Equal([SocketError.ERROR_41], probe.Closes);
            // The good frame sent before the break arrives; a bad frame with the same code would
            // make it two.
            Assert.Single(probe.Frames, f => f.Code == SeqCode);
            Assert.Single(log.Errors, l => l.StartsWith("Recv Error ", StringComparison.Ordinal));
            if (kind == Break.LengthAboveLimit)
            {
                Assert.Single(log.Errors, l => l.Contains(nameof(ZVLimits.TcpMaxFrameBytes), StringComparison.Ordinal));
            }

            probe.Client.Close();
            probe.Client.Tick();
            Assert.Equal([SocketError.ERROR_41, SocketError.ERROR_5], probe.Closes);

            // A new connection frames cleanly, and a new break is reported again, once.
            probe.Seen.Clear();
            probe.Frames.Clear();
            log.Clear();
            // Both sides must return to the starting keys, or the first frame on the new
            // connection would not unscramble.
            server.ResetKeys();
            HostileGameServer.UseOnClient();
            var accepted = server.AcceptAsync();
            probe.Connect(server.Port);
            probe.TickUntil(() => probe.Connects.Any());
            Assert.True(accepted.Wait(ClientProbe.Patience));
            probe.Seen.Clear();
        }

        byte[] LengthPatched(uint length)
        {
            // A header whose length field lies; the marker is right, so only the length breaks it.
            var frame = new byte[10];
            new Zorva.Engine.Net.FrameHeader(HostileGameServer.Token, length, 0, SeqCode).Write(frame);
            // Scrambled directly, as the header is written by hand with a false length. This still
            // moves the server's keys on.
            return server.Scramble(frame);
        }
    }
}
