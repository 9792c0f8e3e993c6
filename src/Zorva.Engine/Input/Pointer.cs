using System.Numerics;

namespace Zorva.Engine.Input;

/// <summary>A pointer (mouse or touch) as of this frame.</summary>
public readonly record struct Pointer(int Id, Vector2 Position, Vector2 Delta, bool IsDown, bool WentDown, bool WentUp);
