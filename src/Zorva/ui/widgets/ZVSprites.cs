using Zorva.Engine.Assets;
using Zorva.Engine.UI;

namespace Zorva;

/// <summary>
/// Where widgets find a sprite by its resource path. The lookup is replaceable so a host (or a
/// test) without bundles can serve sprites of its own.
/// </summary>
internal static class ZVSprites
{
    private static readonly Func<string, Sprite?> Default = path => ResourceManager.LoadSprite<Sprite>(path);

    public static Func<string, Sprite?> Find { get; set; } = Default;

    public static void Reset() => Find = Default;

    /// <summary>Puts the sprite found for <paramref name="path"/> on the image; without one the image keeps what it shows.</summary>
    public static bool SetSprite(Image image, string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return false;
        }
        Sprite? sprite;
        try
        {
            sprite = Find(path);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Logger.LogError("Sprite {0} could not be loaded: {1}", path, e.Message);
            return false;
        }
        if (sprite is not { IsDestroyed: false })
        {
            return false;
        }
        image.Sprite = sprite;
        return true;
    }
}
