/*
 * Starts .NET programs from the tests' output folder through the dotnet host, with both output
 * streams redirected. StartInfo only prepares the launch, so callers can manage the process
 * themselves; RunAsync uses it to run the Player to its end and collect exit code and text.
 */
using System.Diagnostics;

namespace Zorva.Player.Tests.Fixtures;

/// <summary>Runs the built Player as its own process, the way a person starts it.</summary>
public static class PlayerProcess
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    public sealed record Outcome(int ExitCode, string Output, string Error)
    {
        public override string ToString() => $"exit {ExitCode}\n--- output\n{Output}\n--- error\n{Error}";
    }

    public static async Task<Outcome> RunAsync(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = StartInfo("Zorva.Player.dll", args, environment);
        using var process = Process.Start(start)!;
        // Both pipes are drained while the child runs; an unread one could fill and block it
        // before it exits.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(Limit);
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            // Cancelling the wait does not stop the child, so its whole process tree is killed
            // here.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the Player did not finish within {Limit}");
        }
        return new Outcome(process.ExitCode, await output, await error);
    }

    /// <summary>How to start one of the programs built beside the tests (the Player, the dev server).</summary>
    public static ProcessStartInfo StartInfo(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, program));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            // Replaces the inherited value; null leaves the variable out of the child's
            // environment.
            start.Environment[name] = value;
        }
        return start;
    }

    /// <summary>
    /// Prefers the host named by DOTNET_HOST_PATH, then this process if it is dotnet itself, then
    /// whatever PATH finds.
    /// </summary>
    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host
        : Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self
        : "dotnet";
}
