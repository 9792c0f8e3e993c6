using System.Text.Json.Serialization;

namespace Zorva;

/// <summary>Where a hot update stands, kept in the writeable root so that the next start can finish or undo it.</summary>
public sealed class ZVUpdateState
{
    /// <summary>No update under way.</summary>
    public const string Idle = "idle";

    /// <summary>The folders are being renamed; until the new content has started, the old one is restored.</summary>
    public const string Swapping = "swapping";

    /// <summary>The new content is in place and has not said it started.</summary>
    public const string Trial = "trial";

    /// <summary>The new content failed to start (a script error or no start mark in time).</summary>
    public const string Failed = "failed";

    [JsonPropertyName("phase")]
    public string Phase { get; set; } = Idle;

    [JsonPropertyName("contentVersion")]
    public long ContentVersion { get; set; }

    [JsonPropertyName("previousVersion")]
    public long PreviousVersion { get; set; }
}
