/*
 * Starts the built dev server as a child process and checks what only a real process shows: exit
 * codes, its output streams, and whether its port is closed after a stop. Start launches it,
 * ReadUntilAsync waits for the line that says it is serving, and Kill sends a Unix signal. Each
 * wait has a time limit, so a server that hangs fails the test instead of blocking the run.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Zorva.DevServer.Tests.CommandLine;

/// <summary>The dev server started as a person starts it, stopped as a service manager stops it.</summary>
public sealed class DevServerProcessTests
{
    private const int SigInt = 2;
    private const int SigTerm = 15;

    /// <summary>
    /// This applies to each wait on its own, not to a whole test.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(15);

    [Theory]
    [InlineData(SigTerm)]
    [InlineData(SigInt)]
    public async Task A_stop_signal_closes_the_servers_and_ends_the_process_with_0(int signal)
    {
        using var process = Start([]);
        // The signal may only be sent once this line is out: earlier, the process might not handle
        // it yet and would die without exit code 0. The line also tells the port, as none was
        // given.
        var ready = await ReadUntilAsync(process, @"game server on 127\.0\.0\.1:(\d+);");
        var port = int.Parse(ready.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);

        // kill returns 0 when the signal was sent and -1 when it failed.
        Assert.Equal(0, Kill(process.Id, signal));
        using var limit = new CancellationTokenSource(Limit);
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            // Disposing a Process does not end it, so a server that ignored the signal is killed
            // here and does not outlive the test.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the dev server kept serving for {Limit.TotalSeconds} s after signal {signal}");
        }

        Assert.Equal(0, process.ExitCode);
        using var client = new TcpClient();
        // A refused connection shows that the listener is gone, not merely that the process
        // reported success.
        await Assert.ThrowsAnyAsync<SocketException>(() => client.ConnectAsync("127.0.0.1", port));
    }

    [Fact]
    public async Task With_until_input_ends_the_end_of_its_input_stops_it_with_0()
    {
        // StandardInput can only be closed from here if it was redirected at the start.
        using var process = Start(["--until-input-ends"], input: true);
        var ready = await ReadUntilAsync(process, @"game server on 127\.0\.0\.1:(\d+);");
        var port = int.Parse(ready.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);

        process.StandardInput.Close();
        await process.WaitForExitAsync().WaitAsync(Limit);

        Assert.Equal(0, process.ExitCode);
        using var client = new TcpClient();
        await Assert.ThrowsAnyAsync<SocketException>(() => client.ConnectAsync("127.0.0.1", port));
    }

    [Theory]
    [InlineData(0, "Stop it with Ctrl+C or SIGTERM.", "--help")]
    [InlineData(2, "--port needs a port number from 0 to 65535, not abc", "--port", "abc")]
    public async Task The_command_line_is_answered_in_one_style(int exitCode, string line, params string[] args)
    {
        using var process = Start(args);
        // Both streams are read before the wait: a child that fills an unread pipe blocks while
        // writing and would never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(Limit);

        Assert.Equal(exitCode, process.ExitCode);
        // Help is an answer and goes to standard output with 0; a bad option goes to standard
        // error with 2. Both carry the full usage text.
        var text = exitCode == 0 ? await output : await error;
        // The text must be a whole line; TrimEnd removes the \r that Windows line ends leave after
        // the split.
        Assert.Contains(line, text.Split('\n').Select(l => l.TrimEnd()));
        Assert.Contains(DevServerOptionParser.Usage, text, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", await error, StringComparison.Ordinal);
    }

    private static Process Start(string[] args, bool input = false)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardInput = input,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The server's DLL lies beside the test assembly and is run through the dotnet host, so it
        // comes first, before the server's own arguments.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zorva.DevServer.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        return Process.Start(start)!;
    }

    /// <summary>
    /// Returns the first line that matches and drops those before it. If the time runs out, the
    /// read is cancelled and throws.
    /// </summary>
    private static async Task<Match> ReadUntilAsync(Process process, string pattern)
    {
        using var limit = new CancellationTokenSource(Limit);
        while (await process.StandardOutput.ReadLineAsync(limit.Token) is { } line)
        {
            if (Regex.Match(line, pattern) is { Success: true } match)
            {
                return match;
            }
        }
        // A null line means the child closed its output, so its error text is added to show why it
        // ended.
        throw new InvalidOperationException($"the dev server ended without printing {pattern}: {await process.StandardError.ReadToEndAsync()}");
    }

    /// <summary>
    /// Prefers the host named by the environment, then the test's own process if that is dotnet,
    /// and last whatever dotnet the PATH finds. An empty variable counts as not set.
    /// </summary>
    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host
        : Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self
        : "dotnet";

    /// <summary>
    /// .NET's Process.Kill cannot send a chosen signal, so the C library is called directly; this
    /// needs a Unix-like system.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);
}
