using Zorva.Engine;

namespace Zorva.ContentBuilder;

/// <summary>
/// Reads the templates of a build the way the game reads them, so that what builds also loads:
/// nested templates come from the build's own sources (each read once), other assets resolve to
/// nothing (the builder checks those references itself). Components of the game's own types,
/// unknown to the builder, are left out of the check rather than failed.
/// </summary>
internal sealed class TemplateSources : IAssetResolver
{
    private readonly IReadOnlyDictionary<string, SourceItem> byAssetPath;
    private readonly ComponentTypes types = new();
    private readonly EngineLimits limits;
    private readonly Dictionary<string, Template?> read = new(StringComparer.Ordinal);
    private readonly List<string> reading = [];
    private readonly List<ContentError> unknown = [];

    public TemplateSources(IReadOnlyDictionary<string, SourceItem> byAssetPath, EngineLimits limits)
    {
        this.byAssetPath = byAssetPath;
        this.limits = limits;
    }

    /// <summary>Throws a <see cref="ContentBuildException"/> naming the file and place when the game would refuse the template.</summary>
    public void CheckTemplate(SourceItem source, string json)
    {
        var loop = LoopThrough(source.Id);
        if (loop is not null)
        {
            throw new ContentBuildException($"{source.FilePath}: templates nest in a loop: {loop}");
        }
        reading.Add(source.Id);
        try
        {
            Fail(source, ContentCheck.Template(json, source.Id, types, this, limits, unknown));
        }
        finally
        {
            reading.RemoveAt(reading.Count - 1);
        }
    }

    /// <summary>Throws a <see cref="ContentBuildException"/> naming the file and place when the game would refuse the scene.</summary>
    public void CheckScene(SourceItem source, string json) =>
        Fail(source, ContentCheck.Scene(json, source.Id, types, this, limits, unknown));

    public EngineObject? Resolve(string path, string? subName, Type expectedType)
    {
        if (!expectedType.IsAssignableFrom(typeof(Template)) || !byAssetPath.TryGetValue(path, out var source)
            || BundleCompiler.KindOf(source) != Engine.Assets.AssetKind.Template)
        {
            return null;
        }
        if (read.TryGetValue(path, out var done))
        {
            return done;
        }
        var loop = LoopThrough(path);
        if (loop is not null)
        {
            throw new ContentBuildException($"{byAssetPath[reading[^1]].FilePath}: templates nest in a loop: {loop}");
        }
        reading.Add(path);
        try
        {
            var text = ModelFileCompiler.IsModel(source.FilePath)
                ? ModelFileCompiler.Import(source, File.ReadAllBytes(source.FilePath), limits).TemplateJson
                : File.ReadAllText(source.FilePath);
            var result = Template.Load(text, path, types, this, limits, unknown);
            Fail(source, result.Error);
            read[path] = result.Value;
            return result.Value;
        }
        finally
        {
            reading.RemoveAt(reading.Count - 1);
        }
    }

    private string? LoopThrough(string path)
    {
        var at = reading.IndexOf(path);
        return at < 0 ? null : string.Join(" -> ", reading.Skip(at).Append(path));
    }

    private void Fail(SourceItem source, ContentError? error)
    {
        if (error is not null)
        {
            var file = byAssetPath.TryGetValue(error.File, out var where) ? where.FilePath : source.FilePath;
            throw new ContentBuildException($"{file}: {error.JsonPath}: {error.Message}");
        }
    }
}
