namespace Zorva.Engine.Raylib;

/// <summary>What of the picture a frame must draw again: nothing, one rectangle (whole pixels, lower-left origin) or all of it.</summary>
internal readonly record struct FrameChange(FrameChangeKind Kind, Rect Region)
{
    public static FrameChange None => new(FrameChangeKind.None, default);

    public static FrameChange Whole => new(FrameChangeKind.Whole, default);

    public static FrameChange Within(Rect region) => new(FrameChangeKind.Region, region);
}
