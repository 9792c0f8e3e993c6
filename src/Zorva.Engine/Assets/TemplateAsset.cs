namespace Zorva.Engine.Assets;

/// <summary>
/// An authored object tree as loaded from a bundle: its JSON, and the assets its references
/// named, resolved while loading so they stay alive as long as the template does.
/// </summary>
public class TemplateAsset : Asset
{
    private readonly List<Asset> references = [];

    public TemplateAsset(string name, string json)
    {
        Name = name;
        Json = json;
    }

    public string Json { get; }

    public IReadOnlyList<Asset> References => references;

    /// <summary>Where the template's references are looked up: the catalog it was loaded through.</summary>
    internal AssetCatalog? Resolver { get; init; }

    /// <summary>
    /// Resolves one reference of the tree (the parse step calls this for each) and keeps the
    /// result alive with the template. Null when it is not loaded or has another type.
    /// </summary>
    public Asset? ResolveReference(AssetReference reference, Type expectedType)
    {
        var asset = Resolver?.Resolve(reference, expectedType);
        if (asset is not null && !references.Contains(asset))
        {
            references.Add(asset);
        }
        return asset;
    }

    protected internal override void CollectDependencies(ICollection<Asset> into)
    {
        foreach (var r in references)
        {
            into.Add(r);
        }
    }
}
