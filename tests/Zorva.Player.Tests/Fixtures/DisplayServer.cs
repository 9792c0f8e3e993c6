using System.Diagnostics;
using System.Runtime.InteropServices;
using Zorva.Engine.Raylib;

namespace Zorva.Player.Tests.Fixtures;

/// <summary>
/// An X display for window tests: the session's own when DISPLAY is set, otherwise a private
/// Xvfb started on a free display number (Xvfb picks it and reports it when ready). While the
/// tests run the fixture holds a connection of its own, so the server never resets (and refuses
/// clients for a moment) between one test's window closing and the next one's opening.
/// </summary>
public sealed class DisplayServer : IDisposable
{
    private readonly Lazy<string> display;
    private Process? xvfb;
    private DisplayProbe? held;

    public DisplayServer() => display = new Lazy<string>(Start);

    /// <summary>The DISPLAY value to run window programs with.</summary>
    public string Display => display.Value;

    /// <summary>Why window tests cannot run here; null when they can.</summary>
    public static string? Unavailable()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "window tests run on Linux under X";
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }
        return FindXvfb() is null ? "no display (DISPLAY unset) and no Xvfb on PATH" : null;
    }

    public void Dispose()
    {
        held?.Dispose();
        if (xvfb is not null)
        {
            try
            {
                // Usually gone already: the last client just left.
                xvfb.Kill();
            }
            catch (InvalidOperationException)
            {
            }
            xvfb.WaitForExit();
        }
        xvfb?.Dispose();
    }

    private string Start()
    {
        var value = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } existing ? existing : StartXvfb();
        // Windows opened in this process read the native environment, which the managed one does not change.
        if (SetEnv("DISPLAY", value, 1) != 0)
        {
            throw new InvalidOperationException("DISPLAY could not be set");
        }
        held = DisplayProbe.Connect(out var reason) ?? throw new InvalidOperationException($"display {value}: {reason}");
        return value;
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    private string StartXvfb()
    {
        var path = FindXvfb() ?? throw new InvalidOperationException("no Xvfb on PATH");
        var start = new ProcessStartInfo(path)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Xvfb writes the number of the display it took to descriptor 1 once it accepts clients.
        // It ends itself when its last client leaves: the held connection keeps it up while the
        // tests run, and a test process that dies takes the server with it.
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1280x1280x24", "-nolisten", "tcp", "-terminate" })
        {
            start.ArgumentList.Add(arg);
        }
        xvfb = Process.Start(start)!;
        xvfb.ErrorDataReceived += static (_, _) => { };
        xvfb.BeginErrorReadLine();
        var line = xvfb.StandardOutput.ReadLine();
        if (!int.TryParse(line, out var number))
        {
            throw new InvalidOperationException($"Xvfb did not report a display (it said \"{line}\")");
        }
        return ":" + number;
    }

    internal static string? FindXvfb() =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, "Xvfb"))
            .FirstOrDefault(File.Exists);
}
