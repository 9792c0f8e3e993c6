namespace Zorva.Engine.Text;

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit entirely in the rectangle's height are left out.</summary>
    Truncate,

    /// <summary>Every line is laid out, past the rectangle if need be.</summary>
    Overflow,
}
