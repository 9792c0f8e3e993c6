using System.Text.Json.Serialization;

namespace Zorva;

/// <summary>One file of an update: its path with "/" separators, its size and its SHA-256 in lower-case hex.</summary>
public sealed class ZVUpdateFile
{
    [JsonPropertyName("path")]
    public string Path { get; set; } = string.Empty;

    [JsonPropertyName("size")]
    public long Size { get; set; }

    [JsonPropertyName("sha256")]
    public string Sha256 { get; set; } = string.Empty;

    internal bool IsWellFormed =>
        !string.IsNullOrEmpty(Path) && Size >= 0 && Sha256 is { Length: 64 } && Sha256.All(Uri.IsHexDigit);
}
