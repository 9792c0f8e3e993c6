namespace Zorva.Engine;

/// <summary>
/// Checks template and scene files exactly as the game reads them, for tools that build content
/// without running the game: the same structure, ids, field values, nesting and limits.
/// </summary>
public static class ContentCheck
{
    /// <summary>The first error of a template file, or null; components of unknown types are listed, not failed.</summary>
    public static ContentError? Template(string json, string path, ComponentTypes types, IAssetResolver assets, EngineLimits limits,
        ICollection<ContentError> unknownComponents)
    {
        var result = Engine.Template.Load(json, path, types, assets, limits, unknownComponents);
        result.Value?.MarkDestroyed();
        return result.Error;
    }

    /// <summary>The first error of a scene file, or null; components of unknown types are listed, not failed.</summary>
    public static ContentError? Scene(string json, string path, ComponentTypes types, IAssetResolver assets, EngineLimits limits,
        ICollection<ContentError> unknownComponents) =>
        SceneFileReader.Check(path, json, types, assets, limits, unknownComponents);
}
