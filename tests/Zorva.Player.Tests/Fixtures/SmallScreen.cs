using System.Diagnostics;

namespace Zorva.Player.Tests.Fixtures;

/// <summary>
/// A private Xvfb with a laptop's 1366 x 768 screen, for the Player's windows only (the tests'
/// own windows stay on the shared display). Stopped with the fixture.
/// </summary>
public sealed class SmallScreen : IDisposable
{
    public const int Width = 1366;
    public const int Height = 768;

    private readonly Lazy<(Process Server, string Display)> server = new(Start);

    /// <summary>The DISPLAY value of the small screen.</summary>
    public string Display => server.Value.Display;

    /// <summary>Why the small screen cannot be had here; null when it can.</summary>
    public static string? Unavailable() =>
        !OperatingSystem.IsLinux() ? "window tests run on Linux under X"
        : DisplayServer.FindXvfb() is null ? "no Xvfb on PATH for a 1366 x 768 screen"
        : null;

    /// <summary>Runs xdotool on the small screen; its output, trimmed.</summary>
    public async Task<string> XdotoolAsync(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment["DISPLAY"] = Display;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', args)}: exit {process.ExitCode}: {await error}");
        return (await output).Trim();
    }

    public void Dispose()
    {
        if (!server.IsValueCreated)
        {
            return;
        }
        var xvfb = server.Value.Server;
        try
        {
            xvfb.Kill();
        }
        catch (InvalidOperationException)
        {
        }
        xvfb.WaitForExit();
        xvfb.Dispose();
    }

    private static (Process, string) Start()
    {
        var start = new ProcessStartInfo(DisplayServer.FindXvfb() ?? throw new InvalidOperationException("no Xvfb on PATH"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Xvfb writes the number of the display it took to descriptor 1 once it accepts clients.
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", $"{Width}x{Height}x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(arg);
        }
        var xvfb = Process.Start(start)!;
        xvfb.ErrorDataReceived += static (_, _) => { };
        xvfb.BeginErrorReadLine();
        var line = xvfb.StandardOutput.ReadLine();
        if (!int.TryParse(line, out var number))
        {
            xvfb.Kill();
            throw new InvalidOperationException($"Xvfb did not report a display (it said \"{line}\")");
        }
        return (xvfb, ":" + number);
    }
}

/// <summary>The tests on the small screen share it.</summary>
[CollectionDefinition(nameof(SmallScreenCollection))]
public sealed class SmallScreenCollection : ICollectionFixture<SmallScreen>;

/// <summary>A window test on the small screen: skipped, saying why, without Xvfb.</summary>
public sealed class SmallScreenTheoryAttribute : TheoryAttribute
{
    public SmallScreenTheoryAttribute()
    {
        if (SmallScreen.Unavailable() is { } reason)
        {
            Skip = "window test skipped: " + reason;
        }
    }
}
