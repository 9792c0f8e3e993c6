using Zorva.Engine;
using Zorva.Engine.UI;

namespace Zorva;

/// <summary>
/// A part of a screen that takes a band of sorting orders of its own, as if it were a screen;
/// with <see cref="alwaysTop"/> it is kept after sub-screens attached later, drawing above them.
/// </summary>
public sealed class VirtualUILayer : Behaviour, UILayerSortOder
{
    public bool alwaysTop = true;

    private Canvas? canvas;

    public void SortOrder()
    {
    }

    public Canvas GetCanvas()
    {
        if (canvas is { IsDestroyed: false })
        {
            return canvas;
        }
        canvas = GetComponent<Canvas>();
        if (canvas is null)
        {
            canvas = SceneObject.AddComponent<Canvas>();
            if (GetComponent<GraphicRaycaster>() is null)
            {
                SceneObject.AddComponent<GraphicRaycaster>();
            }
        }
        return canvas;
    }
}
