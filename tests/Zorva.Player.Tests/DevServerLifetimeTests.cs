/*
 * Runs the Player as a separate process on a copy of the demo and learns the server's ports and
 * process id from the text it prints. Parse turns that announcement into a Server, and
 * AssertGoneAsync checks the process and both ports after the Player has ended. A run given its
 * own server address must print no announcement at all.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Zorva.Player.Tests.Fixtures;

namespace Zorva.Player.Tests;

/// <summary>The dev server the Player starts for a game with no server configured lives exactly as long as the game.</summary>
public sealed partial class DevServerLifetimeTests : IDisposable
{
    /// <summary>
    /// A process cannot catch this signal, so the Player gets no chance to stop the server on its
    /// way out.
    /// </summary>
    private const int SigKill = 9;

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    private readonly DemoCopy demo = new();

    public void Dispose() => demo.Dispose();

    /// <summary>
    /// The three groups are read by position in Parse, so their order and the wording must follow
    /// the Player's message.
    /// </summary>
    [GeneratedRegex(@"Dev server started on http://127\.0\.0\.1:(\d+) \(game port (\d+), process (\d+)\)")]
    private static partial Regex Started();

    private sealed record Server(int HttpPort, int GamePort, int ProcessId);

    /// <summary>
    /// HTTP port 5001, game port 5002 and process 77 in the message give Server(5001, 5002, 77).
    /// Without a match the test fails and shows the whole output.
    /// </summary>
    private static Server Parse(string output)
    {
        var match = Started().Match(output);
        Assert.True(match.Success, output);
        int At(int group) => int.Parse(match.Groups[group].Value, CultureInfo.InvariantCulture);
        return new Server(At(1), At(2), At(3));
    }

    private static async Task AssertGoneAsync(Server server)
    {
        try
        {
            // GetProcessById throws ArgumentException when no process has this id, which counts as
            // success here.
            using var process = Process.GetProcessById(server.ProcessId);
            using var limit = new CancellationTokenSource(Limit);
            await process.WaitForExitAsync(limit.Token);
        }
        catch (ArgumentException)
        {
            // Gone already.
        }
        // Checked after the process has gone, since it may hold its ports until then; a failed
        // connection shows that nothing listens there.
        foreach (var port in (int[])[server.HttpPort, server.GamePort])
        {
            using var client = new TcpClient();
            await Assert.ThrowsAnyAsync<SocketException>(() => client.ConnectAsync("127.0.0.1", port));
        }
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    [Fact]
    public async Task A_run_without_a_server_starts_one_on_free_loopback_ports_and_it_ends_with_the_run()
    {
        var run = await PlayerProcess.RunAsync(["--data", demo.DataFolder, "--headless", "--frames", "20"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        var server = Parse(run.Output);
        Assert.NotEqual(server.HttpPort, server.GamePort);
        Assert.Contains("Dev server stopped.", run.Output, StringComparison.Ordinal);
        await AssertGoneAsync(server);
    }

    [Theory]
    [InlineData(RunningPlayer.SigTerm)]
    [InlineData(SigKill)]
    public async Task A_run_ended_by_a_signal_or_killed_leaves_no_server_behind(int signal)
    {
        // Two billion frames keep the run from ending by itself before the signal arrives.
        using var player = RunningPlayer.Start("Zorva.Player.dll", ["--data", demo.DataFolder, "--headless", "--frames", "2000000000"]);
        await player.WaitForOutputAsync("Dev server started on");
        var server = Parse(player.ToString());
        // A successful connection first proves the port was open, so the later failure to connect
        // means something.
        using (var client = new TcpClient())
        {
            await client.ConnectAsync("127.0.0.1", server.GamePort);
        }

        Assert.Equal(0, Kill(player.Id, signal));
        await player.WaitForExitAsync();

        await AssertGoneAsync(server);
    }

    [Fact]
    public async Task A_configured_server_is_used_and_none_is_started()
    {
        var run = await PlayerProcess.RunAsync(["--data", demo.DataFolder, "--headless", "--frames", "5", "--server", "http://127.0.0.1:9/"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("Dev server started", run.Output, StringComparison.Ordinal);
    }
}
