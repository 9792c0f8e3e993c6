namespace Zorva.Engine.Render;

/// <summary>
/// A component that adds draw items to the frame's render list: a sprite renderer its one
/// quad, a canvas the items of all its graphics. The render pass asks active (and, for
/// behaviours, enabled) renderers in hierarchy order, after layouts are rebuilt.
/// </summary>
public interface IRenderer
{
    void AddDrawItems(RenderList list);
}
