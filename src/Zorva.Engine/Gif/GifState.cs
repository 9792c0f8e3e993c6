/*
 * GifPlayer goes from Loading to Playing on publishing, or None on failure.
 */
namespace Zorva.Engine.Gif;

public enum GifState
{
    None = 0,
    Loading = 1,
    Ready = 2,
    Playing = 3,
    Pause = 4,
}
