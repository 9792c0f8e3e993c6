using Zorva.Engine.Assets;

namespace Zorva.Engine.Raylib;

/// <summary>A texture's copy on the GPU. Disposing it (the texture was destroyed) hands the GPU copy back to its drawer to free.</summary>
internal sealed class UploadedTexture(TextureUploads owner, uint id, int version) : ITextureHandle
{
    public uint Id { get; } = id;

    public int UploadedVersion { get; set; } = version;

    public bool IsDisposed { get; private set; }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }
        IsDisposed = true;
        owner.Release(this);
    }
}
