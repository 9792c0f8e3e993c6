using System.Numerics;
using Zorva.Engine.Render;

namespace Zorva.Engine.UI;

/// <summary>
/// One thing under a pointer: the object hit, the raycaster that found it, the sorting order
/// of its canvas and its depth in that canvas's draw order (higher is nearer the viewer).
/// </summary>
public readonly record struct RaycastResult(
    SceneObject? SceneObject,
    GraphicRaycaster? Module,
    int SortingOrder,
    int Depth,
    int Index,
    Vector2 ScreenPosition)
{
    public bool IsValid => SceneObject is { IsDestroyed: false } && Module is not null;

    /// <summary>The camera the hit was seen through; null for canvases over the screen.</summary>
    public Camera? EventCamera => Module?.EventCamera;
}
