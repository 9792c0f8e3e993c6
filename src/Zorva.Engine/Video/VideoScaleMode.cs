namespace Zorva.Engine.Video;

/// <summary>What a video player does to the objects it resizes when the picture size is known.</summary>
public enum VideoScaleMode
{
    /// <summary>The objects keep their size; the picture is stretched over them.</summary>
    None = 0,

    /// <summary>The raw images on the objects take the picture's size in pixels.</summary>
    NativeSize = 1,
}
