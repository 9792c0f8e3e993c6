using Zorva.Engine.Assets;

namespace Zorva;

/// <summary>A data asset wrapping one sprite, so an image is loaded by its resource path.</summary>
public sealed class ZVSpriteObj : DataAsset
{
    public Sprite? sprite;

    protected override void Read(DataAssetReader reader) => sprite = reader.GetAsset<Sprite>(nameof(sprite));
}
