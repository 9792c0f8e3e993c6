/*
 * Builds a plain-text snapshot of the images under one UI component and of all loaded textures,
 * for finding out what uses texture memory. The public Profiler passes the current local time to
 * the internal overload, which has Report build the whole text, then writes it to a file and
 * returns it. Report only reads the scene and can be used without writing a file.
 */
using System.Globalization;
using System.Text;
using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.UI;

namespace Zorva;

/// <summary>
/// A one-off report of a UI layer: every image below it with its sprite's texture and
/// rectangles, then every loaded texture with its memory size. Written to the log folder as
/// "zvprofile-(local time).txt" and returned.
/// </summary>
public static class ProfilerLayer
{
    private const string Break = "\n\r";

    /// <summary>Reports the layer (the component of a screen, or any component of its root object).</summary>
    public static string Profiler(Component layer) => Profiler(layer, DateTime.Now);

    internal static string Profiler(Component layer, DateTime localNow)
    {
        var text = Report(layer);
        // The time goes down to milliseconds, so successive reports get separate files unless they
        // fall within the same one.
        var name = "zvprofile-" + localNow.ToString("yyyy-MM-dd_HH_mm_ss_fff", CultureInfo.InvariantCulture) + ".txt";
        var path = FileUtil.FormatToSlashPath(Path.Combine(ConfigManager.WriteablePathRoot, "log", name));
        FileUtil.SafeWriteAllText(path, text);
        return text;
    }

    internal static string Report(Component? layer)
    {
        var c = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        // A null or destroyed layer gives the name "null" and no images, but the texture part
        // still follows. Inactive children are included, since hidden images can hold textures
        // too.
        var images = layer is { IsDestroyed: false } ? layer.SceneObject.GetComponentsInChildren<Image>(includeInactive: true) : [];
        text.Append(layer is { IsDestroyed: false } ? layer.SceneObject.Name : "null");
        text.Append("images count:").Append(images.Length.ToString(c));
        foreach (var image in images)
        {
            text.Append(Break).Append(image.SceneObject.Name).Append(' ');
            // Caught per image, so one that fails leaves its message in its own line and the rest
            // are still listed.
            try
            {
                var sprite = image.Sprite;
                if (sprite is null)
                {
                    text.Append("sprite==null");
                    continue;
                }
                var r = sprite.Rect;
                // Both rectangles print the sprite's one Rect, and the offset is a constant zero.
                text.Append(sprite.Texture.Name)
                    .Append(" rect: ").Append(FormatRect(r))
                    .Append("textureRect: ").Append(FormatRect(r))
                    .Append("textureRectOffset: ").Append(string.Format(c, "({0:F1}, {1:F1})", 0f, 0f));
            }
            catch (Exception e)
            {
                text.Append("catch Exception").Append(e.Message);
            }
        }
        text.Append(Break);
        text.Append("***************DetectTexture***************").Append(Break);
        long total = 0;
        var textures = Texture.Loaded();
        foreach (var texture in textures)
        {
            // Each texture is printed in millions of bytes, the closing total in plain bytes:
            // 4194304 shows as 4.194304 here and adds 4194304 to textureMemory.
            var bytes = texture.MemorySize;
            total += bytes;
            text.Append("Texture:").Append(texture.Name).Append(" Memory: ")
                .Append((bytes / 1000000.0).ToString(c)).Append(Break);
        }
        text.Append("textureNum:").Append(textures.Count.ToString(c)).Append("  textureMemory:").Append(total.ToString(c));
        return text.ToString();
    }

    private static string FormatRect(PixelRect r) =>
        string.Format(CultureInfo.InvariantCulture, "(x:{0:F2}, y:{1:F2}, width:{2:F2}, height:{3:F2})", (float)r.X, (float)r.Y, (float)r.Width, (float)r.Height);
}
