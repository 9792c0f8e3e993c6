namespace Zorva.Engine.Assets;

/// <summary>
/// An authored object tree as loaded from a bundle: its JSON and, for a template, the parsed
/// <see cref="Engine.Template"/>, ready to instantiate. The assets its references named are kept
/// alive with it; destroying it destroys the parsed tree.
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

    /// <summary>The project-relative path it was built from (or its name when unknown); errors name it.</summary>
    public string SourcePath { get; internal init; } = string.Empty;

    /// <summary>The parsed tree; null for a scene, whose trees the scene loader reads.</summary>
    public Template? Template { get; private set; }

    public IReadOnlyList<Asset> References => references;

    /// <summary>Where the template's references are looked up: the catalog it was loaded through.</summary>
    internal AssetCatalog? Resolver { get; init; }

    /// <summary>
    /// Resolves one reference through the catalog the template came from and keeps the result
    /// alive with the template. Null when it is not loaded or has another type.
    /// </summary>
    public EngineObject? ResolveReference(AssetReference reference, Type expectedType)
    {
        if (Resolver is null)
        {
            return null;
        }
        var found = Resolver.ResolveObject(reference.Path, reference.Sub, expectedType, out var holder);
        if (holder is not null && !references.Contains(holder))
        {
            references.Add(holder);
        }
        return found;
    }

    /// <summary>Reads the tree; throws <see cref="InvalidDataException"/> with the content error.</summary>
    internal void Parse(ComponentTypes types)
    {
        var result = Template.Load(Json, SourcePath.Length > 0 ? SourcePath : Name, types, new Recorder(this), Resolver?.Limits);
        Template = result.Value ?? throw new InvalidDataException(result.Error?.ToString() ?? "template not readable");
    }

    protected internal override void CollectDependencies(ICollection<Asset> into)
    {
        foreach (var r in references)
        {
            into.Add(r);
        }
    }

    protected override void OnDestroyed()
    {
        var tree = Template;
        Template = null;
        tree?.MarkDestroyed();
    }

    /// <summary>Hands the tree reader's lookups to the template, which records what they found.</summary>
    private sealed class Recorder(TemplateAsset owner) : IAssetResolver
    {
        public EngineObject? Resolve(string path, string? subName, Type expectedType) =>
            owner.ResolveReference(new AssetReference(path, subName), expectedType);
    }
}
