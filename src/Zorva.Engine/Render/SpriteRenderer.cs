using System.Numerics;
using Zorva.Engine.Assets;

namespace Zorva.Engine.Render;

/// <summary>
/// Draws a sprite in the world at its object's transform, tinted by <see cref="Color"/>. The
/// sprite's pivot sits at the object's position and one world unit is the sprite's pixels per
/// unit; the quad reaches the screen through the camera that draws the object's render layer.
/// </summary>
public sealed class SpriteRenderer : Behaviour, IRenderer
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Higher orders draw over lower ones; equal orders draw in hierarchy order.</summary>
    public int SortingOrder { get; set; }

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    /// <summary>The material or shader the back end should draw with; null for the default.</summary>
    public string? Material { get; set; }

    /// <summary>The sprite's rectangle in the object's local space (world units), before flipping.</summary>
    public Rect LocalBounds
    {
        get
        {
            if (Sprite is not { IsDestroyed: false } sprite)
            {
                return default;
            }
            var size = sprite.Size;
            return new Rect(-sprite.Pivot.X * size.X, -sprite.Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    void IRenderer.AddDrawItems(RenderList list)
    {
        if (Sprite is not { IsDestroyed: false } sprite || sprite.Texture.IsDestroyed || Color.A <= 0f
            || !list.TryGetView(SceneObject.Layer, out _, out var worldToScreen))
        {
            return; // nothing to show, or no camera draws its layer
        }
        var local = LocalBounds;
        var toScreen = Transform.LocalToWorldMatrix * worldToScreen;
        var bottomLeft = Vector3.Transform(new Vector3(local.X, local.Y, 0f), toScreen);
        var bottomRight = Vector3.Transform(new Vector3(local.XMax, local.Y, 0f), toScreen);
        var topRight = Vector3.Transform(new Vector3(local.XMax, local.YMax, 0f), toScreen);
        var topLeft = Vector3.Transform(new Vector3(local.X, local.YMax, 0f), toScreen);
        if (bottomLeft.Z < 0f && bottomRight.Z < 0f && topRight.Z < 0f && topLeft.Z < 0f)
        {
            // Wholly behind the camera.
            return;
        }
        // The sprite's UV rectangle has v from the top: its bottom edge is the larger v.
        var (uvMin, uvMax) = sprite.UV;
        var u0 = FlipX ? uvMax.X : uvMin.X;
        var u1 = FlipX ? uvMin.X : uvMax.X;
        var vBottom = FlipY ? uvMin.Y : uvMax.Y;
        var vTop = FlipY ? uvMax.Y : uvMin.Y;
        var quad = new DrawQuad(
            Flat(bottomLeft), Flat(bottomRight), Flat(topRight), Flat(topLeft),
            new Vector2(u0, vBottom), new Vector2(u1, vTop));
        list.AddQuad(sprite.Texture, quad, Color, SortingOrder, Material);
    }

    private static Vector2 Flat(Vector3 screen) => new(screen.X, screen.Y);
}
