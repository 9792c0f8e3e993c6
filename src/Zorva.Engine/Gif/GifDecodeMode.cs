namespace Zorva.Engine.Gif;

public enum GifDecodeMode
{
    /// <summary>Every frame, on a worker thread.</summary>
    Normal = 0,

    /// <summary>The frames the picking keeps, on the chosen decoder.</summary>
    Advanced = 1,
}
