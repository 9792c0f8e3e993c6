using Zorva.Engine.Render;

namespace Zorva.Engine.Raylib;

/// <summary>
/// What a frame's render list draws: every item with the versions of its mesh, material and
/// texture, the global shader values and the target's size. A frame whose signature is the last
/// one's draws the same pixels, so a still screen need not be drawn again. Items whose materials
/// sample further textures are never taken as unchanged, as those textures' pixels are not followed;
/// nor is a frame with 3D passes (skinned and lit scenes change from frame to frame).
/// </summary>
internal sealed class FrameSignature
{
    private readonly List<DrawItem> items = [];
    private readonly List<(int Mesh, int Material, int Texture)> versions = [];
    private int width;
    private int height;
    private int globals;
    private bool known;

    /// <summary>Forgets the last frame: the next one is drawn whatever it holds (the target was lost).</summary>
    public void Forget() => known = false;

    /// <summary>True when <paramref name="list"/> draws what the last frame drew; either way it becomes the last frame.</summary>
    public bool SameAsLast(RenderList list, int screenWidth, int screenHeight)
    {
        var current = list.Items;
        var same = known && screenWidth == width && screenHeight == height && ShaderGlobals.Version == globals && current.Count == items.Count;
        var followable = list.Passes.Count == 0;
        for (var i = 0; i < current.Count; i++)
        {
            var item = current[i];
            var v = (item.Mesh?.Version ?? 0, item.MaterialObject?.Version ?? 0, item.Texture is { IsDestroyed: false } t ? t.PixelsVersion : -1);
            if (item.MaterialObject?.Shader is { } shader && SamplesFurtherTextures(shader))
            {
                followable = false;
            }
            if (same && (!items[i].Equals(item) || versions[i] != v))
            {
                same = false;
            }
            if (i < items.Count)
            {
                items[i] = item;
                versions[i] = v;
            }
            else
            {
                items.Add(item);
                versions.Add(v);
            }
        }
        if (items.Count > current.Count)
        {
            items.RemoveRange(current.Count, items.Count - current.Count);
            versions.RemoveRange(current.Count, versions.Count - current.Count);
        }
        (width, height, globals, known) = (screenWidth, screenHeight, ShaderGlobals.Version, true);
        return same && followable;
    }

    private static bool SamplesFurtherTextures(Shader shader)
    {
        foreach (var property in shader.Properties)
        {
            if (property.Type == ShaderPropertyType.Texture && property.Name != Material.MainTextureProperty)
            {
                return true;
            }
        }
        return false;
    }
}
