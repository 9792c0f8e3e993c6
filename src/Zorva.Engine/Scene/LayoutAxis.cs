/*
 * Decides whether LayoutRect.SetSizeWithCurrentAnchors changes SizeDelta.X or SizeDelta.Y.
 */
namespace Zorva.Engine;

public enum LayoutAxis
{
    Horizontal,
    Vertical,
}
