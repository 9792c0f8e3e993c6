namespace Zorva.Engine.UI;

public enum ScreenMatchMode
{
    /// <summary>Between matching the width (0) and the height (1), by the match factor.</summary>
    MatchWidthOrHeight,

    /// <summary>The whole reference resolution stays visible: the canvas is never smaller than it.</summary>
    Expand,

    /// <summary>The canvas is never larger than the reference resolution.</summary>
    Shrink,
}
