namespace Zorva.Engine.Gif;

public enum GifDecoderKind
{
    /// <summary>On the shared queued worker thread.</summary>
    QueuedThread = 0,

    /// <summary>One frame per frame of the game, on the main thread.</summary>
    FrameStepped = 1,
}
