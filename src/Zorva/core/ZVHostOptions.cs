using Zorva.Engine.Net;

namespace Zorva;

/// <summary>What the host hands the framework at start: its settings and how to end it.</summary>
public sealed record ZVHostOptions
{
    /// <summary>The host setting naming the platform plug-in ("desktop", the default, or "absent").</summary>
    public string? Plugin { get; init; }

    /// <summary>
    /// Start and mask of the game frames' header checksum; must match the game server's
    /// (the dev server's --checksum-start and --checksum-mask). Default: start 0, mask 0xFFFF.
    /// </summary>
    public FrameChecksum Checksum { get; init; } = FrameChecksum.Default;

    /// <summary>The crash server's address (the dev server's "/crash"); null keeps reports on the device.</summary>
    public string? CrashServer { get; init; }

    /// <summary>The game server's HTTP address the scripts log in at (without a trailing slash); null when none is configured.</summary>
    public string? GameServer { get; init; }

    /// <summary>The framework's bounds on outside input.</summary>
    public ZVLimits Limits { get; init; } = ZVLimits.Default;

    /// <summary>Name of the update-key file in the built-in data folder, used when <see cref="UpdatePublicKey"/> is not set.</summary>
    public const string UpdateKeyFileName = "update-key.pem";

    /// <summary>
    /// The public ECDSA P-256 key (PEM) that hot-update manifests must be signed for; when unset, the
    /// built-in data folder's "update-key.pem" shipped with the game. Downloaded content never supplies it.
    /// </summary>
    public string? UpdatePublicKey { get; init; }

    /// <summary>Ends the host with an exit code; the plug-in's "Exit" calls it. Default: end the process.</summary>
    public Action<int> Exit { get; init; } = Environment.Exit;
}
