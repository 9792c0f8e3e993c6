namespace Zorva;

/// <summary>The side a horizontal effect starts from.</summary>
public enum OriginHorizontal
{
    Left = 0,
    Right = 1,
}
