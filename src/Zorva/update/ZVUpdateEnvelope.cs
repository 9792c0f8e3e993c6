using System.Text.Json.Serialization;

namespace Zorva;

/// <summary>The signed form of a manifest as it is served.</summary>
public sealed class ZVUpdateEnvelope
{
    [JsonPropertyName("payload")]
    public string Payload { get; set; } = string.Empty;

    [JsonPropertyName("signature")]
    public string Signature { get; set; } = string.Empty;
}
