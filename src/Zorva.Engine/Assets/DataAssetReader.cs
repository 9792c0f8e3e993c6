using System.Text.Json;

namespace Zorva.Engine.Assets;

/// <summary>Gives a data asset its authored fields, resolving asset references on the way.</summary>
public sealed class DataAssetReader
{
    private readonly DataAsset owner;
    private readonly AssetResolveFunc resolve;

    internal DataAssetReader(DataAsset owner, JsonElement fields, AssetResolveFunc resolve)
    {
        this.owner = owner;
        Fields = fields;
        this.resolve = resolve;
    }

    public JsonElement Fields { get; }

    public bool TryGetField(string name, out JsonElement value)
    {
        value = default;
        return Fields.ValueKind == JsonValueKind.Object && Fields.TryGetProperty(name, out value);
    }

    public string? GetString(string name) =>
        TryGetField(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    public double? GetNumber(string name) =>
        TryGetField(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : null;

    public bool? GetBool(string name) =>
        TryGetField(name, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : null;

    /// <summary>The asset a reference field names, or null when the field is absent or cannot be resolved.</summary>
    public T? GetAsset<T>(string name) where T : Asset
    {
        if (!TryGetField(name, out var v) || !AssetReference.TryRead(v, out var reference))
        {
            return null;
        }
        var asset = resolve(reference, typeof(T)) as T;
        if (asset is not null)
        {
            owner.AddReference(asset);
        }
        return asset;
    }
}
