namespace Zorva.Engine.UI;

/// <summary>How a grid decides its columns and rows.</summary>
public enum GridConstraint
{
    /// <summary>As many cells per line as fit the rectangle.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}
