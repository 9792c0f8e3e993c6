using System.Numerics;

namespace Zorva.Engine.Render;

/// <summary>
/// What a renderer draws with in place of a material whose "_ClipRect" is in world units, when
/// the world is not screen pixels (a canvas in front of a camera): a copy kept in step with the
/// material, carrying the clip in screen pixels, which is what clippable shaders compare their
/// fragments with. Over the screen the material itself is used. The copy is made once and
/// refreshed only when the material or the clip changes.
/// </summary>
internal sealed class PixelClipMaterial
{
    private const string ClipProperty = "_ClipRect";

    private Material? source;
    private int sourceVersion;
    private Material? copy;

    public Material? For(Material? material, Rect? pixelClip, in Matrix4x4 worldToScreen)
    {
        if (material is null || pixelClip is not { } clip || worldToScreen.IsIdentity)
        {
            return material;
        }
        if (copy is null || !ReferenceEquals(source, material))
        {
            copy = new Material(material);
            source = material;
            sourceVersion = material.Version;
        }
        else if (material.Version != sourceVersion)
        {
            copy.Shader = material.Shader;
            copy.CopyPropertiesFrom(material);
            sourceVersion = material.Version;
        }
        var pixels = new Vector4(clip.X, clip.Y, clip.XMax, clip.YMax);
        if (!copy.TryGetValue(ClipProperty, out _, out var current) || current != pixels)
        {
            copy.SetVector(ClipProperty, pixels);
        }
        return copy;
    }
}
