using System.Numerics;

namespace Zorva.Engine.UI;

/// <summary>One vertex of a graphic's mesh: position in the graphic's local space, colour, texture coordinate (v from the top).</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Color Color;
    public Vector2 UV;

    public UIVertex(Vector3 position, Color color, Vector2 uv)
    {
        Position = position;
        Color = color;
        UV = uv;
    }
}
