using System.Diagnostics;

namespace Zorva.Player.Tests.Fixtures;

/// <summary>
/// An X display for window tests: the session's own when DISPLAY is set, otherwise a private
/// Xvfb started on a free display number (Xvfb picks it and reports it when ready).
/// </summary>
public sealed class DisplayServer : IDisposable
{
    private readonly Lazy<string> display;
    private Process? xvfb;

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
        if (xvfb is { HasExited: false })
        {
            xvfb.Kill();
            xvfb.WaitForExit();
        }
        xvfb?.Dispose();
    }

    private string Start()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } existing)
        {
            return existing;
        }
        var path = FindXvfb() ?? throw new InvalidOperationException("no Xvfb on PATH");
        var start = new ProcessStartInfo(path)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Xvfb writes the number of the display it took to descriptor 1 once it accepts clients.
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1280x1280x24", "-nolisten", "tcp" })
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

    private static string? FindXvfb() =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, "Xvfb"))
            .FirstOrDefault(File.Exists);
}
