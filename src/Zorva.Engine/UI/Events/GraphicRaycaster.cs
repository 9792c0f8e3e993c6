using System.Numerics;
using Zorva.Engine.Render;

namespace Zorva.Engine.UI;

/// <summary>
/// Finds the graphics of its canvas under a screen point: every raycast target the point hits
/// inside its masks, nearest first (later in the draw order is nearer).
/// </summary>
public sealed class GraphicRaycaster : Behaviour
{
    private readonly List<Graphic> graphics = [];

    /// <summary>The camera the canvas is seen through (its camera in camera space); null for canvases over the screen.</summary>
    public Camera? EventCamera => GetComponent<Canvas>()?.EventCamera;

    /// <summary>The sorting order of the canvas, which puts whole canvases in front of others.</summary>
    public int SortingOrder => GetComponent<Canvas>() is { } canvas ? canvas.EffectiveSortingOrder : 0;

    /// <summary>Appends the hits at the event's position.</summary>
    public void Raycast(PointerEventData eventData, List<RaycastResult> results) => Raycast(eventData.Position, results);

    public void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!IsActiveAndEnabled || GetComponent<Canvas>() is not { IsActiveAndEnabled: true } canvas || !canvas.DrawsItself)
        {
            return;
        }
        graphics.Clear();
        canvas.GetGraphics(graphics);
        var order = canvas.EffectiveSortingOrder;
        for (var i = graphics.Count - 1; i >= 0; i--)
        {
            var graphic = graphics[i];
            if (graphic.RaycastTarget && graphic.Raycast(screenPoint, EventCamera))
            {
                results.Add(new RaycastResult(graphic.SceneObject, this, order, i, results.Count, screenPoint));
            }
        }
        graphics.Clear();
    }

    protected override void OnEnable() => EventSystem.RaycastersOf(World).Add(this);

    protected override void OnDisable() => EventSystem.RaycastersOf(World).Remove(this);
}
