using System.Numerics;
using Zorva.Engine.UI;

namespace Zorva.Engine.Render;

/// <summary>
/// How a world renderer's object reaches the screen this frame. Inside a canvas it goes the
/// canvas's way: over the screen world space is screen pixels; in camera space through the
/// canvas's camera, if that camera draws the object's layer. Elsewhere through the camera that
/// draws its layer.
/// </summary>
internal static class RenderViews
{
    public static bool TryGet(SceneObject obj, RenderList list, out Matrix4x4 worldToScreen)
    {
        if (obj.GetComponentInParent<Canvas>() is { } canvas)
        {
            if (canvas.EventCamera is not { } camera)
            {
                worldToScreen = Matrix4x4.Identity;
                return true;
            }
            worldToScreen = list.ViewOf(camera, obj.World.Screen);
            return camera.Sees(obj.Layer);
        }
        return list.TryGetView(obj.Layer, out _, out worldToScreen);
    }

    /// <summary>
    /// The clip of a material with a "_ClipRect" (x min, y min, x max, y max in world units) in
    /// screen pixels: null when it has none or lets everything through; an empty rectangle when
    /// the clip is empty (the zero rectangle of an invalid clip).
    /// </summary>
    public static Rect? ClipOf(Material? material, in Matrix4x4 worldToScreen)
    {
        const string property = "_ClipRect";
        const float open = 32767f;
        if (material is not { IsDestroyed: false } || !material.HasProperty(property))
        {
            return null;
        }
        var v = material.GetVector(property);
        if (v.X <= -open && v.Y <= -open && v.Z >= open && v.W >= open)
        {
            return null;
        }
        if (v.Z <= v.X || v.W <= v.Y)
        {
            return new Rect(0f, 0f, 0f, 0f);
        }
        var a = Vector3.Transform(new Vector3(v.X, v.Y, 0f), worldToScreen);
        var b = Vector3.Transform(new Vector3(v.Z, v.W, 0f), worldToScreen);
        return Rect.FromMinMax(new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
    }

    /// <summary>Screen pixels per world unit along the matrix's x axis.</summary>
    public static float PixelsPerUnit(in Matrix4x4 toScreen)
    {
        var axis = Vector3.TransformNormal(Vector3.UnitX, toScreen);
        return MathF.Sqrt(axis.X * axis.X + axis.Y * axis.Y);
    }
}
