namespace Zorva.Engine.Video;

/// <summary>Why a video could not be loaded or played; the first argument of the error signal.</summary>
public enum VideoErrorCode
{
    /// <summary>The file does not exist.</summary>
    NotFound = 1,

    /// <summary>The file exists but holds no picture the decoder can read, or playback broke off.</summary>
    CannotDecode = 2,

    /// <summary>The machine has no video decoder library.</summary>
    DecoderMissing = 3,

    /// <summary>The picture is larger than <see cref="EngineLimits.MaxTextureSize"/> along a side.</summary>
    TooLarge = 4,

    /// <summary>The address names neither a local file nor the built-in data folder.</summary>
    UnsupportedAddress = 5,
}
