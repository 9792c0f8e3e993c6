using Zorva.Engine;
using Zorva.Engine.Net;

namespace Zorva.Player;

/// <summary>What the Player was asked to do on its command line.</summary>
public sealed record PlayerOptions
{
    /// <summary>The scene to start with; null for the first of the built-in list.</summary>
    public string? Scene { get; init; }

    public DeviceProfile Profile { get; init; } = DeviceProfile.Desktop;

    /// <summary>No window: frames are stepped with a fixed frame time.</summary>
    public bool Headless { get; init; }

    /// <summary>Print the options and exit.</summary>
    public bool Help { get; init; }

    /// <summary>A Lua file to run headless in the framework's environment after start-up (the script runner).</summary>
    public string? LuaFile { get; init; }

    /// <summary>Fail the run (exit code 1) when any error was logged, even if it would have ended well.</summary>
    public bool FailOnError { get; init; }

    /// <summary>Frames to run before exiting; null runs until the window is closed (the script runner: its default).</summary>
    public int? Frames { get; init; }

    /// <summary>The folder the scripted tour of the game saves its screens to; null runs the game as usual.</summary>
    public string? TourFolder { get; init; }

    /// <summary>A PNG to save of the last frame before exiting.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The project's data folder; null for the repository's game/Assets.</summary>
    public string? DataFolder { get; init; }

    /// <summary>The platform plug-in ("desktop" or "absent"); null for the framework's default.</summary>
    public string? Plugin { get; init; }

    /// <summary>The crash server's address (the dev server's "/crash"); null keeps reports on the device.</summary>
    public string? CrashServer { get; init; }

    /// <summary>The game server's HTTP address (login); null starts the dev server on loopback for the run.</summary>
    public string? Server { get; init; }

    /// <summary>How long an auto-started dev server may take to say where it listens.</summary>
    public TimeSpan DevServerStartTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The game frames' header checksum; must match the game server's.</summary>
    public FrameChecksum Checksum { get; init; } = FrameChecksum.Default;

    /// <summary>The engine's bounds (--limit NAME=VALUE).</summary>
    public EngineLimits EngineLimits { get; init; } = EngineLimits.Default;

    /// <summary>The framework's bounds (--limit NAME=VALUE).</summary>
    public ZVLimits FrameworkLimits { get; init; } = ZVLimits.Default;
}
