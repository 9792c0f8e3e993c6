namespace Zorva.Engine.UI;

/// <summary>Something the UI rebuild queue rebuilds: a layout root, a scroll view, a graphic.</summary>
public interface ICanvasElement
{
    /// <summary>The rectangle the element belongs to; parents rebuild before their children.</summary>
    Transform Transform { get; }

    /// <summary>True once the element is gone; the queue drops it.</summary>
    bool IsDestroyed { get; }

    void Rebuild(CanvasUpdate executing);

    /// <summary>Called once the layout phases of this frame are done.</summary>
    void LayoutComplete();

    /// <summary>Called once the graphic phases of this frame are done.</summary>
    void GraphicUpdateComplete();
}
