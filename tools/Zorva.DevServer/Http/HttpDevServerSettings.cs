using System.Net;

namespace Zorva.DevServer.Http;

/// <summary>Where the HTTP side of the dev server listens and what it serves.</summary>
public sealed class HttpDevServerSettings
{
    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>0 picks a free port; <see cref="HttpDevServer.Port"/> tells which.</summary>
    public int Port { get; init; }

    /// <summary>Folder served below "/files/" (whole, ranged, dropped, slow, ignoring ranges).</summary>
    public string FilesRoot { get; init; } = Path.Combine(AppContext.BaseDirectory, "files");

    /// <summary>Folder of update archives (as the content builder writes them), listed at "/updates" and served below "/updates/".</summary>
    public string UpdatesRoot { get; init; } = Path.Combine(AppContext.BaseDirectory, "updates");

    /// <summary>The text answer of "/announce".</summary>
    public string Announcement { get; init; } = "Welcome to the Zorva demo server.";

    /// <summary>Largest crash report "/crash" takes, in bytes.</summary>
    public long CrashMaxBytes { get; init; } = 1024 * 1024;

    /// <summary>Crash reports kept in memory; the oldest goes when a new one comes.</summary>
    public int CrashKept { get; init; } = 1000;

    /// <summary>Largest login request "/login" takes, in bytes.</summary>
    public long LoginMaxBytes { get; init; } = 4096;

    /// <summary>Bytes per piece of a slow download.</summary>
    public int SlowChunkBytes { get; init; } = 16 * 1024;

    /// <summary>Pause after each piece of a slow download.</summary>
    public TimeSpan SlowPause { get; init; } = TimeSpan.FromMilliseconds(50);
}
