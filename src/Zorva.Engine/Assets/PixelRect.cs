namespace Zorva.Engine.Assets;

/// <summary>A rectangle in texture pixels, origin at the top-left corner of the image.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;

    public bool FitsInside(int width, int height) =>
        X >= 0 && Y >= 0 && Width >= 0 && Height >= 0 && Right <= width && Bottom <= height;
}
