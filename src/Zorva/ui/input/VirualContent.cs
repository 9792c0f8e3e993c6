using System.Numerics;

namespace Zorva;

/// <summary>The content position a smooth-move listener tracks in place of a real layout rectangle.</summary>
public sealed class VirualContent
{
    public Vector2 anchoredPosition;
}
