using System.Numerics;

namespace Zorva.Engine.Text;

/// <summary>
/// One corner of a character's quad. Positions are in pixels relative to the rectangle's pivot,
/// y up; texture coordinates are normalised with (0, 0) at the atlas's top-left texel, which is
/// always transparent.
/// </summary>
public struct TextVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color Color;

    public TextVertex(Vector2 position, Vector2 uv, Color color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}
