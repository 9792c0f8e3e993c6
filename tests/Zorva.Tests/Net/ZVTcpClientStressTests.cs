using Zorva.DevServer;
using SocketError = Zorva.ZVSocketConst.ZVSocketError;

namespace Zorva.Tests.Net;

[Collection(nameof(NetState))]
public sealed class ZVTcpClientStressTests(GameServerFixture fixture)
{
    [Fact]
    public void Random_and_mutated_frames_only_ever_become_events()
    {
        var probe = new ClientProbe();
        var failures = new List<int>();
        for (var seed = 1; seed <= 40; seed++)
        {
            probe.ConnectAndGreet(fixture.Port);
            var closes = probe.Closes.Count();
            probe.Client.Send(GameCodes.FaultFuzz, [.. ClientProbe.UInt32((uint)seed), 0, 200]);
            // The server closes after the noise, so every round ends in 31 whatever came before it.
            probe.TickUntil(() => probe.Closes.Skip(closes).Contains(SocketError.ERROR_31));
            failures.AddRange(probe.Closes.Skip(closes));
            probe.Client.Close();
            probe.Client.Tick();
            Assert.Equal(0, ZVTcpClient.LiveThreads);
        }
        Assert.All(failures, code => Assert.Contains(code, new[] { SocketError.ERROR_31, SocketError.ERROR_41 }));
        Assert.Contains(SocketError.ERROR_41, failures);
    }

    [Fact]
    public void A_thousand_connect_close_cycles_leave_nothing_behind()
    {
        var probe = new ClientProbe();
        // One warm-up round fills the pools with what a round uses.
        Round(probe, 0);
        Assert.True(fixture.Server.WaitForConnectionCount(0, ClientProbe.Patience));
        var descriptors = OpenDescriptors();
        var pooled = ZVBufferTool.BufferCount;
        var lengths = ZVBufferTool.QueueCount;

        for (var i = 1; i <= 1000; i++)
        {
            Round(probe, i);
        }

        Assert.Equal(0, ZVTcpClient.LiveThreads);
        Assert.True(fixture.Server.WaitForConnectionCount(0, ClientProbe.Patience));
        // Rounds that overlap a send and a receive may add one array of a length, never one per round.
        Assert.InRange(ZVBufferTool.BufferCount, 0, pooled + 2);
        Assert.Equal(lengths, ZVBufferTool.QueueCount);
        if (descriptors >= 0)
        {
            // A few descriptors of the runtime's own (event loops, timers) may come and go.
            Assert.InRange(OpenDescriptors(), 0, descriptors + 4);
        }
        Assert.Equal(1001, probe.Connects.Count());
        Assert.Equal(1001, probe.Closes.Count(c => c == SocketError.ERROR_5));
    }

    private void Round(ClientProbe probe, int i)
    {
        probe.ConnectAndGreet(fixture.Port);
        probe.Client.Send(GameCodes.Echo, [(byte)i, 1, 2]);
        probe.Await(GameCodes.Echo);
        probe.Client.Close();
        probe.Client.Tick();
    }

    private static int OpenDescriptors() =>
        Directory.Exists("/proc/self/fd") ? Directory.GetFiles("/proc/self/fd").Length : -1;
}
