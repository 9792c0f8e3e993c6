/*
 * Runs a real client against the test game server to see how Tick handles callbacks that throw and
 * what tracing writes. Network events wait until Tick hands them to the probe's callbacks on the
 * test's own thread. An exception in a callback is logged, and what was left of that batch is
 * dropped, but the client stays usable. The log console is replaced for the whole test, so the
 * assertions can read what the client logged.
 */
using System.Collections.Concurrent;
using Zorva.DevServer;
using SocketError = Zorva.ZVSocketConst.ZVSocketError;

namespace Zorva.Tests.Net;

/// <summary>What Tick does with callbacks that fail, and what it traces.</summary>
[Collection(nameof(NetState))]
public sealed class ZVTcpClientDeliveryTests : IDisposable
{
    private readonly GameServerFixture fixture;
    private readonly ClientProbe probe = new();
    private readonly Recording console = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the console that was in
    /// place before the replacement.
    /// </summary>
    private readonly ILogConsole previous = Logger.Console;

    public ZVTcpClientDeliveryTests(GameServerFixture fixture)
    {
        this.fixture = fixture;
        Logger.Console = console;
    }

    public void Dispose()
    {
        // The probe goes first, so that anything logged while it shuts down still reaches the
        // recording console.
        probe.Dispose();
        ZVNetTrace.PrintBytes = false;
        Logger.Console = previous;
    }

    [Fact]
    public void A_receive_callback_that_throws_loses_the_rest_of_its_batch_only()
    {
        probe.ConnectAndGreet(fixture.Port);
        probe.OnReceive = (code, _) =>
        {
            if (code == GameCodes.FaultDouble)
            {
                throw new InvalidOperationException("script failed");
            }
        };
        // The greeting has already been counted, so the check below works on the difference.
        var start = probe.Client.ReceivedBytes;
        probe.Client.Send(GameCodes.FaultDouble, [66]);
        // Both 11-byte frames come in one write; bytes are counted once cut, so when the count
        // reaches 22 both frames wait in one batch for the next tick.
        Assert.True(SpinWait.SpinUntil(() => probe.Client.ReceivedBytes - start == 22, ClientProbe.Patience));
        // One tick takes both frames. The callback throws on the first, and the second is dropped
        // with the rest of the batch.
        probe.Client.Tick();
        Assert.Single(probe.Frames, f => f.Code == GameCodes.FaultDouble);
        Assert.Contains(console.Lines, l => l.Contains("Got exception :", StringComparison.Ordinal) && l.Contains("script failed", StringComparison.Ordinal));

        probe.Client.Send(GameCodes.Echo, [1]);
        Assert.Equal([1], probe.Await(GameCodes.Echo).Body);
        // Still one after more ticks: the dropped frame was not kept for later.
        Assert.Single(probe.Frames, f => f.Code == GameCodes.FaultDouble);
    }

    [Fact]
    public void A_close_callback_that_throws_drops_the_events_it_caused()
    {
        probe.ConnectAndGreet(fixture.Port);
        probe.OnClose = code =>
        {
            // Close must come before the throw, so that its own close event exists when the
            // exception drops the batch. The single ERROR_31 below shows that this event was not
            // delivered.
            probe.Client.Close();
            throw new InvalidOperationException("script failed on " + code);
        };
        probe.Client.Send(GameCodes.FaultClose, []);
        probe.TickUntil(() => probe.Closes.Any());
        probe.Client.Tick();
        Assert.Equal([SocketError.ERROR_31], probe.Closes);
        Assert.Contains(console.Lines, l => l.Contains("Got exception :", StringComparison.Ordinal) && l.Contains("script failed on 31", StringComparison.Ordinal));
        Assert.Equal(0, ZVTcpClient.LiveThreads);
    }

    [Fact]
    public void Tracing_logs_frames_headers_and_events()
    {
        probe.ConnectAndGreet(fixture.Port);
        // Switched on after the greeting, so the byte dumps below come from the echo and the
        // close.
        ZVNetTrace.PrintBytes = true;
        probe.Client.Send(GameCodes.Echo, [0xAB]);
        probe.Await(GameCodes.Echo);
        probe.Client.Close();
        // The close event also waits for a tick; without this one the CloseCallback line would be
        // missing.
        probe.Client.Tick();
        var lines = console.Lines.ToList();
        // The dump before scrambling ends with the code 2 as 00 02, high byte first, and then the
        // body byte ab.
        Assert.Contains(lines, l => l.Contains(" -- Send Bef:", StringComparison.Ordinal) && l.EndsWith(" 00 02 ab ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains(" -- Send Aft:", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains(" -- Recv Bef:", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains(" -- Recv Key Refresh:", StringComparison.Ordinal));
        // Length 11 counts the ten header bytes and the one body byte.
        Assert.Contains(lines, l => l.EndsWith($" -- Recv Data:  head {GameServerFixture.HeadToken}, length 11, sum {GameServerFixture.Checksum.Compute(GameCodes.Echo, [0xAB])}, code 2", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith(" -- CloseCallback:  code 50, msg success close socket", StringComparison.Ordinal));
        Assert.Contains("Start to Close Socket ...", lines);
        Assert.Contains("Socket Closed ", lines);
    }

    private sealed class Recording : ILogConsole
    {
        private readonly ConcurrentQueue<string> lines = new();

        public IEnumerable<string> Lines => lines;

        public void Write(LogSeverity severity, string line) => lines.Enqueue(line);
    }
}
