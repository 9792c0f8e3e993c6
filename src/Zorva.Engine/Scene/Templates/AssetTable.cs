/*
 * Keeps engine objects in one dictionary keyed by path and sub-name, with backslashes turned to
 * slashes on adding, removing and resolving, so both spellings of a path reach the same entry.
 */
namespace Zorva.Engine;

/// <summary>An <see cref="IAssetResolver"/> over assets registered by path (and optional sub-name).</summary>
public sealed class AssetTable : IAssetResolver
{
    private readonly Dictionary<(string Path, string Sub), EngineObject> assets = [];

    public int Count => assets.Count;

    public AssetTable Add(string path, EngineObject asset) => Add(path, null, asset);

    public AssetTable Add(string path, string? subName, EngineObject asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        // Adding the same path and sub-name again replaces the earlier asset; a null sub-name and
        // an empty one are the same key.
        assets[(Normalize(path), subName ?? string.Empty)] = asset;
        return this;
    }

    public bool Remove(string path, string? subName = null) => assets.Remove((Normalize(path), subName ?? string.Empty));

    /// <summary>
    /// The entry must also fit the expected type and not be destroyed; otherwise the result is
    /// null, though the entry stays in the table and in Count.
    /// </summary>
    public EngineObject? Resolve(string path, string? subName, Type expectedType) =>
        assets.TryGetValue((Normalize(path), subName ?? string.Empty), out var asset)
            && expectedType.IsInstanceOfType(asset) && !asset.IsDestroyed
            ? asset
            : null;

    private static string Normalize(string path) => path.Replace('\\', '/');
}
