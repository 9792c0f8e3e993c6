namespace Zorva.Engine.Text;

/// <summary>
/// Order of the four vertices of a character's quad: from the lower-left corner, clockwise. The
/// leftmost vertex comes first even for slanted italics, so a run of quads can be measured
/// line by line by watching for a vertex left of the run's start.
/// </summary>
public static class QuadCorner
{
    public const int LowerLeft = 0;
    public const int UpperLeft = 1;
    public const int UpperRight = 2;
    public const int LowerRight = 3;
}
