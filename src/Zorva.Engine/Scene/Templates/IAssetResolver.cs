namespace Zorva.Engine;

/// <summary>
/// Finds the asset that a template or scene refers to by project-relative path (and, for an
/// asset inside another one such as a sprite in an atlas, a sub-name). Bundles and folders
/// supply assets through this; null means not found.
/// </summary>
public interface IAssetResolver
{
    EngineObject? Resolve(string path, string? subName, Type expectedType);
}
