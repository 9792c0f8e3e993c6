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
    private readonly TaskCompletionSource<(string Http, int Game)?> listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private (string Http, int Game)? address;
    private int disposed;

    private DevServerProcess(Process process)
    {
        this.process = process;
        var output = process.StandardOutput;
        // One reader for the whole run: it finds where the server listens, then forwards the rest.
        _ = Task.Run(() =>
        {
            string? http = null;
            int? game = null;
            while (output.ReadLine() is { } line)
            {
                if (listening.Task.IsCompleted)
                {
                    Forward(line);
                }
                else if (HttpLine().Match(line) is { Success: true } h)
                {
                    http = h.Groups[1].Value;
                }
                else if (GameLine().Match(line) is { Success: true } g)
                {
                    game = int.Parse(g.Groups[1].Value, CultureInfo.InvariantCulture);
                }
                if (http is not null && game is not null)
                {
                    listening.TrySetResult((http, game.Value));
                }
            }
            listening.TrySetResult(null);
        });
        process.ErrorDataReceived += (_, e) => Forward(e.Data);
        process.BeginErrorReadLine();
    }

    /// <summary>The HTTP side's address, e.g. "http://127.0.0.1:40123"; known once <see cref="WaitUntilListening"/> said so.</summary>
    public string HttpUrl => Address.Http;

    public int GamePort => Address.Game;

    public int ProcessId => process.Id;

    private (string Http, int Game) Address => address ?? throw new InvalidOperationException("The dev server is not listening yet.");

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
        var server = Launch(checksum, program);
        if (server is null || server.WaitUntilListening(timeout))
        {
            return server;
        }
        server.Dispose();
        return null;
    }

    /// <summary>
    /// Starts the server without waiting for it, so the game can get ready meanwhile; null (logged
    /// in one line) when it cannot start. <see cref="WaitUntilListening"/> tells when it is there.
    /// </summary>
    public static DevServerProcess? Launch(FrameChecksum checksum, string? program = null)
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
            return new DevServerProcess(process);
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

    /// <summary>
    /// Waits until both of the server's sides listen: true once they do (said in one line), false
    /// (logged, and the server stopped) when it ended or did not say so within <paramref name="timeout"/>.
    /// </summary>
    public bool WaitUntilListening(TimeSpan timeout)
    {
        if (address is not null)
        {
            return true;
        }
        if (Volatile.Read(ref disposed) != 0)
        {
            return false;
        }
        var task = listening.Task;
        if (!task.Wait(timeout))
        {
            Logger.LogError("The dev server did not say where it listens within {0} s; stopped it.", timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture));
            Stop(process);
            return false;
        }
        if (task.Result is not { } ready)
        {
            Logger.LogError("The dev server ended before it listened.");
            Stop(process);
            return false;
        }
        address = ready;
        Logger.Log("Dev server started on {0} (game port {1}, process {2}).", ready.Http, ready.Game.ToString(CultureInfo.InvariantCulture), process.Id.ToString(CultureInfo.InvariantCulture));
        return true;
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
