using System.Text.Json;

namespace Zorva.Engine.Assets;

/// <summary>
/// A data object described in JSON: <c>{ "type": "TypeName", "fields": { ... } }</c>. A type
/// registered with <see cref="DataAssetTypes"/> reads its fields in <see cref="Read"/>; an
/// unregistered type loads as a plain data asset that keeps its fields as JSON.
/// </summary>
public class DataAsset : Asset
{
    private readonly List<Asset> references = [];

    public string TypeName { get; internal set; } = string.Empty;

    /// <summary>The authored fields (an object; empty when none were given).</summary>
    public JsonElement Fields { get; internal set; }

    /// <summary>Assets resolved from the fields while reading.</summary>
    public IReadOnlyList<Asset> References => references;

    /// <summary>Fills the typed members from the authored fields.</summary>
    protected internal virtual void Read(DataAssetReader reader)
    {
    }

    internal void AddReference(Asset asset) => references.Add(asset);

    protected internal override void CollectDependencies(ICollection<Asset> into)
    {
        foreach (var r in references)
        {
            into.Add(r);
        }
    }
}
