using System.Numerics;

namespace Zorva.Engine.Assets;

/// <summary>
/// A rectangle of a texture with a nine-slice border (left, bottom, right, top in pixels), a
/// pivot (0..1 of the rectangle, from its bottom-left) and the pixels that make one world unit.
/// Destroying a sprite leaves its texture alone: other sprites may share it.
/// </summary>
public sealed class Sprite : Asset
{
    public Sprite(string name, Texture texture, PixelRect rect, Vector4 border, Vector2 pivot, float pixelsPerUnit)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!rect.FitsInside(texture.Width, texture.Height))
        {
            throw new ArgumentOutOfRangeException(nameof(rect), $"sprite '{name}' rectangle {rect} is outside its {texture.Width}x{texture.Height} texture");
        }
        if (!(pixelsPerUnit > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), $"sprite '{name}' needs positive pixels per unit");
        }
        Name = name;
        Texture = texture;
        Rect = rect;
        Border = border;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    public Texture Texture { get; }

    public PixelRect Rect { get; }

    public Vector4 Border { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Size of the rectangle in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>Texture coordinates (0..1, v from the top) of the rectangle's corners.</summary>
    public (Vector2 Min, Vector2 Max) UV =>
        (new Vector2((float)Rect.X / Texture.Width, (float)Rect.Y / Texture.Height),
         new Vector2((float)Rect.Right / Texture.Width, (float)Rect.Bottom / Texture.Height));

    protected internal override void CollectDependencies(ICollection<Asset> into) => into.Add(Texture);
}
