using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.UI;

namespace Zorva.Player.Tests.Fixtures;

/// <summary>Graphics placed on a canvas by their lower-left corner and size, relative to the canvas's centre.</summary>
public static class CanvasPlacement
{
    /// <summary>A graphic on a new child of the canvas.</summary>
    public static T Place<T>(Canvas canvas, string name, Rect rect) where T : Graphic, new()
    {
        var obj = canvas.SceneObject.CreateChild(name, true);
        Place(obj.LayoutRect!, rect);
        return obj.AddComponent<T>();
    }

    /// <summary>Anchors at the parent's centre with the pivot at the lower-left, so the rectangle counts from the parent's centre.</summary>
    public static void Place(LayoutRect layout, Rect rect)
    {
        layout.AnchorMin = new Vector2(0.5f);
        layout.AnchorMax = new Vector2(0.5f);
        layout.Pivot = Vector2.Zero;
        layout.SizeDelta = rect.Size;
        layout.AnchoredPosition = rect.Position;
    }
}
