namespace Zorva.Engine.Assets;

/// <summary>
/// Something outside the asset system that uses assets (the live scenes, a screen cache): asked
/// for what it uses whenever unreferenced assets are unloaded. Parsed templates count for the
/// template assets that own them.
/// </summary>
public interface IAssetReferenceSource
{
    void CollectAssetReferences(ICollection<EngineObject> into);
}
