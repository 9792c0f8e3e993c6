namespace Zorva.Engine.Gif;

/// <summary>How one file is decoded; a copy travels with each decode job.</summary>
public sealed record GifDecodeSettings(GifDecodeMode Mode, GifDecoderKind Decoder, GifFramePicking Picking, int TargetFrameCount)
{
    public static GifDecodeSettings Default { get; } = new(GifDecodeMode.Normal, GifDecoderKind.QueuedThread, GifFramePicking.ContinuousFromBeginning, -1);
}
