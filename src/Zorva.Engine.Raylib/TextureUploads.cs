using Raylib_cs;
using Zorva.Engine.Assets;

namespace Zorva.Engine.Raylib;

/// <summary>
/// The GPU copies of textures: uploaded when first drawn, sent again when their pixels change,
/// freed when the texture is destroyed. Textures may be destroyed on any thread, so frees wait
/// for the next frame on the window's thread.
/// </summary>
internal sealed class TextureUploads : IDisposable
{
    private readonly Dictionary<uint, UploadedTexture> live = [];
    private readonly List<uint> toFree = [];
    private readonly HashSet<string> failed = new(StringComparer.Ordinal);
    private bool closed;

    public int LiveCount => live.Count;

    /// <summary>The GPU texture to draw <paramref name="texture"/> with; the default white texture when there is none.</summary>
    public unsafe uint Bind(Texture? texture)
    {
        if (texture is null || texture.IsDestroyed)
        {
            return Rlgl.GetTextureIdDefault();
        }
        // A handle of an earlier window may carry an id this context has since given to another texture.
        if (texture.Handle is UploadedTexture { IsDisposed: false } uploaded && live.TryGetValue(uploaded.Id, out var mine) && ReferenceEquals(mine, uploaded))
        {
            if (uploaded.UploadedVersion != texture.PixelsVersion)
            {
                fixed (byte* pixels = texture.Pixels)
                {
                    Rlgl.UpdateTexture(uploaded.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, pixels);
                }
                uploaded.UploadedVersion = texture.PixelsVersion;
            }
            return uploaded.Id;
        }
        uint id;
        fixed (byte* pixels = texture.Pixels)
        {
            id = Rlgl.LoadTexture(pixels, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        }
        if (id == 0)
        {
            if (failed.Add(texture.Name))
            {
                Logger.LogError("Texture {0} ({1}x{2}) could not be uploaded; it draws white.", texture.Name, texture.Width, texture.Height);
            }
            return Rlgl.GetTextureIdDefault();
        }
        var handle = new UploadedTexture(this, id, texture.PixelsVersion);
        live.Add(id, handle);
        // A handle left from an earlier window is stale; replacing it frees nothing twice.
        texture.Handle = handle;
        return id;
    }

    /// <summary>Frees the GPU copies of textures destroyed since the last frame. Window thread only.</summary>
    public void FreeReleased()
    {
        lock (toFree)
        {
            foreach (var id in toFree)
            {
                live.Remove(id);
                Rlgl.UnloadTexture(id);
            }
            toFree.Clear();
        }
    }

    public void Release(UploadedTexture handle)
    {
        lock (toFree)
        {
            if (closed)
            {
                return;
            }
            toFree.Add(handle.Id);
        }
    }

    /// <summary>Frees everything while the window's context still exists.</summary>
    public void Dispose()
    {
        FreeReleased();
        lock (toFree)
        {
            closed = true;
        }
        foreach (var handle in live.Values)
        {
            if (!handle.IsDisposed)
            {
                Rlgl.UnloadTexture(handle.Id);
            }
        }
        live.Clear();
    }
}
