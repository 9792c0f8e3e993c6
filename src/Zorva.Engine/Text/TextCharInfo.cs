using System.Numerics;

namespace Zorva.Engine.Text;

/// <summary>
/// Where a laid-out character's pen stands (x at its left, y on its line's baseline, pixels
/// relative to the pivot) and how far it moves the pen: caret positions and hit tests.
/// </summary>
public readonly record struct TextCharInfo(Vector2 CursorPosition, float Advance);
