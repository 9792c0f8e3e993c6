namespace Zorva.Engine.Assets;

/// <summary>What a back end keeps for a texture it has uploaded; disposed when the texture is destroyed.</summary>
public interface ITextureHandle : IDisposable
{
    /// <summary>The <see cref="Texture.PixelsVersion"/> that was uploaded, so changed pixels are sent again.</summary>
    int UploadedVersion { get; }
}
