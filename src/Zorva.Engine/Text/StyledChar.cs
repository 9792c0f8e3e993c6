namespace Zorva.Engine.Text;

/// <summary>How one character of the string is to be drawn, after markup.</summary>
internal struct StyledChar
{
    public CharKind Kind;
    public FontStyle Style;
    public Color Color;

    /// <summary>Font size in units.</summary>
    public float Size;

    /// <summary>For a quad: its height in units.</summary>
    public float QuadSize;

    /// <summary>For a quad: its width as a multiple of its height.</summary>
    public float QuadWidth;
}
