namespace Zorva.Engine.Assets;

/// <summary>
/// Base of every loadable asset. An asset loaded from a bundle knows the bundle and entry it came
/// from; unloading destroys it, which releases what it holds (pixels on the GPU, native font data).
/// </summary>
public abstract class Asset : EngineObject
{
    private int holdCount;

    /// <summary>The bundle name this asset was loaded from, or null for an asset made in code.</summary>
    public string? BundleName { get; internal set; }

    /// <summary>
    /// Explicit holds taken by owners outside the scene graph (reference records, caches).
    /// A held asset is never unloaded as unused.
    /// </summary>
    public int HoldCount => holdCount;

    public void Hold() => holdCount++;

    public void Release()
    {
        if (holdCount > 0)
        {
            holdCount--;
        }
    }

    /// <summary>Destroys the asset now; a destroyed asset reads as destroyed, never as a crash.</summary>
    public void Destroy() => MarkDestroyed();

    /// <summary>Adds the assets this one uses (a sprite its texture, a template its sprites).</summary>
    protected internal virtual void CollectDependencies(ICollection<Asset> into)
    {
    }
}
