/*
 * Tells how much of the picture a frame must redraw; only Region comes with a rectangle.
 */
namespace Zorva.Engine.Raylib;

internal enum FrameChangeKind
{
    None,
    Region,
    Whole,
}
