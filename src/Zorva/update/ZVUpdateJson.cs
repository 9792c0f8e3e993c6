using System.Text.Json.Serialization;

namespace Zorva;

/// <summary>The JSON forms of the hot update's files, generated at build time.</summary>
[JsonSerializable(typeof(ZVUpdateManifest))]
[JsonSerializable(typeof(ZVUpdateEnvelope))]
[JsonSerializable(typeof(ZVUpdateState))]
[JsonSourceGenerationOptions(WriteIndented = false)]
internal sealed partial class ZVUpdateJson : JsonSerializerContext;
