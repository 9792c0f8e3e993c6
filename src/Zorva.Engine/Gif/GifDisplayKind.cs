namespace Zorva.Engine.Gif;

/// <summary>What the player's frames are shown on.</summary>
public enum GifDisplayKind
{
    None = 0,
    Image = 1,
    RawImage = 2,
}
