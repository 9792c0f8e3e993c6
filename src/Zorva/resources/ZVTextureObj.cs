using Zorva.Engine.Assets;

namespace Zorva;

/// <summary>A data asset wrapping one texture, so an image is loaded by its resource path.</summary>
public sealed class ZVTextureObj : DataAsset
{
    public Texture? texture;

    protected override void Read(DataAssetReader reader) => texture = reader.GetAsset<Texture>(nameof(texture));
}
