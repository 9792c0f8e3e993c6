using System.Text.Json;

namespace Zorva.Engine.Assets;

/// <summary>
/// A reference to an asset as authored in JSON: <c>{ "asset": "Assets/...", "sub": "name" }</c>, the
/// sub-name being optional (a sprite of an image that holds several).
/// </summary>
public readonly record struct AssetReference(string Path, string? Sub)
{
    /// <summary>The entry name inside the bundle: the sub-name, or the last segment of the path.</summary>
    public string EntryName => Sub ?? BundleNaming.AssetNameOf(Path);

    public string BundleName => BundleNaming.FromAssetPath(Path);

    /// <summary>True when the element is an object whose "asset" member is a string.</summary>
    public static bool TryRead(JsonElement element, out AssetReference reference)
    {
        reference = default;
        if (element.ValueKind != JsonValueKind.Object
            || !element.TryGetProperty("asset", out var path)
            || path.ValueKind != JsonValueKind.String)
        {
            return false;
        }
        string? sub = null;
        if (element.TryGetProperty("sub", out var subElement) && subElement.ValueKind == JsonValueKind.String)
        {
            sub = subElement.GetString();
        }
        reference = new AssetReference(path.GetString()!, sub);
        return true;
    }
}
