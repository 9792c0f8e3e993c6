using System.Buffers.Binary;
using System.Diagnostics;
using Zorva.DevServer;

namespace Zorva.Tests.Net;

/// <summary>
/// A TCP client with recording callbacks and a main-thread loop that ticks until a condition
/// holds, sleeping only on the client's own activity signal.
/// </summary>
internal sealed class ClientProbe : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private const int HelloFrameSize = 10 + 16;

    public ClientProbe(ZVTcpClient? client = null)
    {
        Client = client ?? new ZVTcpClient();
    }

    public ZVTcpClient Client { get; }

    /// <summary>Everything the callbacks saw, in order: ("connect", code), ("close", code), ("recv", code).</summary>
    public List<(string Kind, int Code)> Seen { get; } = [];

    public List<(int Code, byte[] Body)> Frames { get; } = [];

    public IEnumerable<int> Closes => Seen.Where(s => s.Kind == "close").Select(s => s.Code);

    public IEnumerable<int> Connects => Seen.Where(s => s.Kind == "connect").Select(s => s.Code);

    /// <summary>Runs inside the close callback after recording, when set.</summary>
    public Action<int>? OnClose { get; set; }

    /// <summary>Runs inside the receive callback after recording, when set.</summary>
    public Action<int, byte[]>? OnReceive { get; set; }

    public static void UseServerSettings()
    {
        ZVEncoderDecoder.headToken = GameServerFixture.HeadToken;
        ZVEncoderDecoder.Checksum = GameServerFixture.Checksum;
        ZVEncoderDecoder.SetEncodeKeys(ToInts(GameServerFixture.HelloKeys));
        ZVEncoderDecoder.SetDecodeKeys(ToInts(GameServerFixture.HelloKeys));
    }

    public static int[] ToInts(ReadOnlySpan<byte> keys)
    {
        var ints = new int[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            ints[i] = keys[i];
        }
        return ints;
    }

    public void Connect(int port, string ip = "127.0.0.1") =>
        Client.Connect(ip, port, code => Seen.Add(("connect", code)), OnRecv, code =>
        {
            Seen.Add(("close", code));
            OnClose?.Invoke(code);
        });

    /// <summary>Connects, takes the hello and switches to the connection's keys.</summary>
    public void ConnectAndGreet(int port)
    {
        UseServerSettings();
        var before = Frames.Count;
        var bytes = Client.ReceivedBytes;
        Connect(port);
        TickUntil(() => Frames.Skip(before).Any(f => f.Code == GameCodes.Hello));
        Assert.Contains(0, Connects);
        // The receive thread counts the hello's 26 bytes just after queueing it; waiting for the
        // count leaves the counters settled for tests that measure from here.
        TickUntil(() => Client.ReceivedBytes - bytes == HelloFrameSize);
    }

    public void TickUntil(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            Client.Tick();
            if (done())
            {
                return;
            }
            var left = Patience - clock.Elapsed;
            if (left <= TimeSpan.Zero)
            {
                Assert.Fail("gave up waiting; seen: " + string.Join(", ", Seen));
            }
            Client.WaitForActivity(left);
        }
    }

    public (int Code, byte[] Body) Await(int code)
    {
        var start = Frames.Count;
        TickUntil(() => Frames.Skip(start).Any(f => f.Code == code));
        return Frames.Skip(start).First(f => f.Code == code);
    }

    public static byte[] UInt32(uint value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(bytes, value);
        return bytes;
    }

    public void Dispose()
    {
        Client.Close();
        Client.Tick();
    }

    private void OnRecv(int code, byte[] body)
    {
        Seen.Add(("recv", code));
        Frames.Add((code, body));
        if (code == GameCodes.Hello)
        {
            // The server stays silent until our next frame, so no frame is decoded meanwhile.
            ZVEncoderDecoder.SetEncodeKeys(ToInts(body.AsSpan(0, 8)));
            ZVEncoderDecoder.SetDecodeKeys(ToInts(body.AsSpan(8, 8)));
        }
        OnReceive?.Invoke(code, body);
    }
}
