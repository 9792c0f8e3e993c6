namespace Zorva;

/// <summary>What a <see cref="TweenImage"/> moves.</summary>
public enum TweenType
{
    Scale = 0,
    MoveX = 1,
    MoveY = 2,
    MoveXY = 3,
}
