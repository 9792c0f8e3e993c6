namespace Zorva.Engine.Gif;

/// <summary>One whole decoded frame: RGBA rows from the top, and how long it shows.</summary>
public sealed record GifDecodedFrame(int Width, int Height, byte[] Rgba, float DelaySeconds);
