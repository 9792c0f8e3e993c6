namespace Zorva.Engine;

/// <summary>
/// A behaviour told when the rectangle of its object's <see cref="LayoutRect"/> changes size:
/// once per change, after the frame's layouts are rebuilt, while it is active and enabled. The
/// size it had when the behaviour was enabled is the starting point.
/// </summary>
public interface IRectSizeChangedHandler
{
    void OnRectSizeChanged();
}
