namespace Zorva.Engine.UI;

/// <summary>The phases of the UI rebuild, in the order they run each frame.</summary>
public enum CanvasUpdate
{
    Prelayout,
    Layout,
    PostLayout,
    PreRender,
    LatePreRender,
}
