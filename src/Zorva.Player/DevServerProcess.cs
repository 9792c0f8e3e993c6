using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using Zorva.Engine.Net;

namespace Zorva.Player;

/// <summary>
/// The dev server as a child process on loopback, for a game that has no server configured. It
/// runs on free ports and stops with the game: <see cref="Dispose"/> closes its input, which
/// ends it; so does the end of this process however it ends (a crash or a kill closes the pipe
/// too), so no server outlives its game. A child process rather than the server in-process: the
/// Player carries no web stack, a failing server cannot take the game down, and a server that
/// is stopped or killed while the game runs is the real thing the game must live with.
/// </summary>
public sealed partial class DevServerProcess : IDisposable
{
    /// <summary>Set by the build: where the dev server's program is built.</summary>
    public const string MetadataKey = "ZorvaDevServer";

    public const string ProgramName = "Zorva.DevServer.dll";

    private readonly Process process;
    private int disposed;

    private DevServerProcess(Process process, string httpUrl, int gamePort)
    {
        this.process = process;
        HttpUrl = httpUrl;
        GamePort = gamePort;
    }

    /// <summary>The HTTP side's address, e.g. "http://127.0.0.1:40123".</summary>
    public string HttpUrl { get; }

    public int GamePort { get; }

    public int ProcessId => process.Id;

    /// <summary>The dev server's program: the one this Player was built with, else one beside it; null when there is none.</summary>
    public static string? FindProgram()
    {
        var built = typeof(DevServerProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == MetadataKey)?.Value;
        if (!string.IsNullOrEmpty(built) && File.Exists(built))
        {
            return built;
        }
        var beside = Path.Combine(AppContext.BaseDirectory, ProgramName);
        return File.Exists(beside) ? beside : null;
    }

    /// <summary>Starts the server and waits until both sides listen; null (logged in one line) when it cannot.</summary>
    public static DevServerProcess? Start(FrameChecksum checksum, TimeSpan timeout, string? program = null)
    {
        program ??= FindProgram();
        if (program is null)
        {
            Logger.LogError("The dev server is not built ({0} not found); start one and pass --server URL.", ProgramName);
            return null;
        }
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in (string[])[program, "--port", "0", "--http-port", "0", "--until-input-ends",
            "--checksum-start", Number(checksum.Start), "--checksum-mask", Number(checksum.Mask)])
        {
            start.ArgumentList.Add(arg);
        }
        Process? process = null;
        try
        {
            process = Process.Start(start);
            if (process is null)
            {
                Logger.LogError("The dev server did not start.");
                return null;
            }
            var ready = ReadReady(process, timeout);
            if (ready is null)
            {
                Logger.LogError("The dev server did not say where it listens within {0} s; stopped it.", timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture));
                Stop(process);
                process.Dispose();
                return null;
            }
            var server = new DevServerProcess(process, ready.Value.Http, ready.Value.Game);
            // The output was read line by line so far; it goes on that way, the errors as events.
            var output = process.StandardOutput;
            _ = Task.Run(() =>
            {
                while (output.ReadLine() is { } line)
                {
                    Forward(line);
                }
            });
            process.ErrorDataReceived += (_, e) => Forward(e.Data);
            process.BeginErrorReadLine();
            Logger.Log("Dev server started on {0} (game port {1}, process {2}).", server.HttpUrl, server.GamePort.ToString(CultureInfo.InvariantCulture), process.Id.ToString(CultureInfo.InvariantCulture));
            return server;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Logger.LogError("The dev server did not start: {0}", e.Message);
            if (process is not null)
            {
                Stop(process);
                process.Dispose();
            }
            return null;
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }
        Stop(process);
        Logger.Log("Dev server stopped.");
        process.Dispose();
    }

    // The server ends when its input ends; one that does not is killed.
    private static void Stop(Process process)
    {
        try
        {
            process.StandardInput.Close();
            if (!process.WaitForExit(TimeSpan.FromSeconds(5)))
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(TimeSpan.FromSeconds(5));
            }
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception)
        {
            // It has ended already.
        }
    }

    private static (string Http, int Game)? ReadReady(Process process, TimeSpan timeout)
    {
        string? http = null;
        int? game = null;
        var reading = Task.Run(() =>
        {
            while (process.StandardOutput.ReadLine() is { } line)
            {
                if (HttpLine().Match(line) is { Success: true } h)
                {
                    http = h.Groups[1].Value;
                }
                else if (GameLine().Match(line) is { Success: true } g)
                {
                    game = int.Parse(g.Groups[1].Value, CultureInfo.InvariantCulture);
                }
                if (http is not null && game is not null)
                {
                    return true;
                }
            }
            return false;
        });
        // A server that never answers is stopped, which ends the read.
        return reading.Wait(timeout) && reading.Result ? (http!, game!.Value) : null;
    }

    private static void Forward(string? line)
    {
        if (!string.IsNullOrWhiteSpace(line))
        {
            Logger.Log("dev server: {0}", line);
        }
    }

    private static string Number(ushort value) => value.ToString(CultureInfo.InvariantCulture);

    private static string DotnetHost() =>
        Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self
        : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host
        : "dotnet";

    [GeneratedRegex(@"^http server on (http://\S+)$")]
    private static partial Regex HttpLine();

    [GeneratedRegex(@"^game server on [^:]+:(\d+);")]
    private static partial Regex GameLine();
}
