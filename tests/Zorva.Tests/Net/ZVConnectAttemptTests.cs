using System.Net;
using System.Net.Sockets;
using SocketError = Zorva.ZVSocketConst.ZVSocketError;
using SocketState = Zorva.ZVSocketConst.ZVSocketState;

namespace Zorva.Tests.Net;

/// <summary>The connect attempt: one frame of delay, never a blocking wait, a time-out on the client's clock.</summary>
[Collection(nameof(NetState))]
public sealed class ZVConnectAttemptTests(GameServerFixture fixture) : IDisposable
{
    private readonly List<Socket> sockets = [];

    public void Dispose()
    {
        foreach (var s in sockets)
        {
            s.Dispose();
        }
        Assert.Equal(0, ZVTcpClient.LiveThreads);
    }

    [Fact]
    public void An_attempt_that_does_not_complete_times_out_with_60_on_the_clients_clock()
    {
        var port = FullBacklog();
        var time = new ManualTime();
        var probe = new ClientProbe(new ZVTcpClient(time));
        probe.Connect(port);
        for (var i = 0; i < 5; i++)
        {
            // Each tick returns at once: the attempt is waiting, not the main thread.
            probe.Client.Tick();
        }
        Assert.Equal(SocketState.Connecting, probe.Client.Status);
        Assert.Empty(probe.Seen);

        time.Advance(TimeSpan.FromMilliseconds(2999));
        probe.Client.Tick();
        Assert.Equal(SocketState.Connecting, probe.Client.Status);

        time.Advance(TimeSpan.FromMilliseconds(1));
        probe.TickUntil(() => probe.Closes.Any());
        Assert.Equal([SocketError.ERROR_6], probe.Closes);
        Assert.Equal(SocketState.Closed, probe.Client.Status);
        probe.Dispose();
    }

    [Fact]
    public void An_owner_can_step_the_attempt_itself_and_stop_it_without_an_event()
    {
        ClientProbe.UseServerSettings();
        var probe = new ClientProbe();
        probe.Client.DriveConnectFromTick = false;
        probe.Connect(fixture.Port);
        // The frame the attempt was started in only waits, as a routine's first step does.
        Assert.True(probe.Client.StepConnect());
        probe.Client.Tick();
        Assert.Equal(SocketState.Connecting, probe.Client.Status);
        probe.TickUntil(() => !probe.Client.StepConnect() && probe.Connects.Any());
        Assert.Equal(SocketState.Connected, probe.Client.Status);
        probe.Dispose();

        var stopped = new ClientProbe(new ZVTcpClient(new ManualTime()));
        stopped.Client.DriveConnectFromTick = false;
        stopped.Connect(FullBacklog());
        stopped.Client.Tick();
        Assert.True(stopped.Client.StepConnect());
        stopped.Client.StopConnect();
        Assert.False(stopped.Client.StepConnect());
        stopped.Client.Tick();
        Assert.Equal(SocketState.Closed, stopped.Client.Status);
        Assert.Empty(stopped.Seen);
        // The abandoned socket is reported by the next close, as after a failed attempt.
        stopped.Client.Close();
        stopped.Client.Tick();
        Assert.Equal([SocketError.ERROR_5], stopped.Closes);
    }

    [Theory]
    [InlineData("127.0.0.1", 70000)]
    [InlineData("127.0.0.1", -1)]
    [InlineData("", 8001)]
    public void A_start_the_socket_refuses_gives_61(string ip, int port)
    {
        var probe = new ClientProbe();
        probe.Connect(port, ip);
        probe.TickUntil(() => probe.Closes.Any());
        Assert.Equal([SocketError.ERROR_61], probe.Closes);
        Assert.Equal(SocketState.Closed, probe.Client.Status);
        probe.Dispose();
    }

    // A listener that never accepts, with its queue filled: further connects get no answer.
    // The kernel queues one connection more than the backlog; those two complete, later ones hang.
    private int FullBacklog()
    {
        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        sockets.Add(listener);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        var endpoint = (IPEndPoint)listener.LocalEndPoint!;
        var pending = new List<Task>();
        for (var i = 0; i < 4; i++)
        {
            var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            sockets.Add(filler);
            pending.Add(filler.ConnectAsync(endpoint));
        }
        for (var queued = 0; queued < 2; queued++)
        {
            var done = Task.WaitAny([.. pending], ClientProbe.Patience);
            Assert.NotEqual(-1, done);
            pending.RemoveAt(done);
        }
        return endpoint.Port;
    }
}
