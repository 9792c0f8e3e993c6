namespace Zorva.Engine.UI;

/// <summary>What a scroll view does at the edges of its content.</summary>
public enum MovementType
{
    /// <summary>The content moves freely past its edges.</summary>
    Unrestricted,

    /// <summary>The content may be pulled past its edges and springs back.</summary>
    Elastic,

    /// <summary>The content stops at its edges.</summary>
    Clamped,
}
