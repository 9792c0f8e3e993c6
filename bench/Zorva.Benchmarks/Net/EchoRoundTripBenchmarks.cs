using BenchmarkDotNet.Attributes;
using Zorva.DevServer;
using Zorva.Engine.Net;

namespace Zorva.Benchmarks.Net;

/// <summary>
/// 10,000 frames with 100-byte bodies through the local game server's echo, 100 in flight,
/// the client ticked on the calling thread and woken by its activity signal. Frames per second
/// = 10,000 / mean time. Allocated bytes are the whole process's (client and in-process server);
/// the bodies handed to the callback are 10,000 arrays of 128 bytes (1,280,000 B), the rest is
/// what the connection allocates besides them.
/// </summary>
[MemoryDiagnoser]
public class EchoRoundTripBenchmarks
{
    public const int Frames = 10_000;
    public const int BodySize = 100;
    private const int InFlight = 100;

    private static readonly byte[] HelloKeys = [5, 4, 3, 2, 1, 0, 9, 8];

    private GameServer server = null!;
    private ZVTcpClient client = null!;
    private readonly byte[] body = new byte[BodySize];
    private int received;
    private int sent;
    private bool greeted;
    private int? closedWith;

    [GlobalSetup]
    public void Setup()
    {
        server = new GameServer(new GameServerSettings { HeadToken = 0x5A56, HelloKeys = HelloKeys, Checksum = FrameChecksum.Default });
        server.Start();
        ZVEncoderDecoder.headToken = 0x5A56;
        ZVEncoderDecoder.Checksum = FrameChecksum.Default;
        ZVEncoderDecoder.SetEncodeKeys([.. HelloKeys.Select(k => (int)k)]);
        ZVEncoderDecoder.SetDecodeKeys([.. HelloKeys.Select(k => (int)k)]);
        client = new ZVTcpClient();
        client.Connect("127.0.0.1", server.Port, _ => { }, OnReceive, code => closedWith = code);
        Pump(() => greeted);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        client.Close();
        client.Tick();
        server.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void EchoFrame()
    {
        received = 0;
        sent = 0;
        for (; sent < InFlight; sent++)
        {
            client.Send(GameCodes.Echo, body);
        }
        Pump(() => received == Frames);
    }

    private void OnReceive(int code, byte[] frameBody)
    {
        if (code == GameCodes.Hello)
        {
            ZVEncoderDecoder.SetEncodeKeys([.. frameBody.AsSpan(0, 8).ToArray().Select(k => (int)k)]);
            ZVEncoderDecoder.SetDecodeKeys([.. frameBody.AsSpan(8, 8).ToArray().Select(k => (int)k)]);
            greeted = true;
            return;
        }
        received++;
        if (sent < Frames)
        {
            sent++;
            client.Send(GameCodes.Echo, body);
        }
    }

    private void Pump(Func<bool> done)
    {
        while (true)
        {
            client.Tick();
            if (done())
            {
                return;
            }
            if (closedWith is { } code)
            {
                throw new InvalidOperationException("connection lost: " + code);
            }
            if (!client.WaitForActivity(TimeSpan.FromSeconds(30)))
            {
                throw new TimeoutException("no answer from the local server");
            }
        }
    }
}
