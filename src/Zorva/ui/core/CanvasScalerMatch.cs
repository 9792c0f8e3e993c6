using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.UI;

namespace Zorva;

/// <summary>
/// Fits the root canvas to the device once, on creation: screens as tall as the reference or
/// taller match its width (backdrops grow to the full height), wider ones match its height and
/// show the "Left" and "Right" side bars of "FitCanvasV" / "FitCanvasH" over the spare width.
/// </summary>
public sealed class CanvasScalerMatch : Behaviour
{
    public const string FitCanvasV = "FitCanvasV";
    public const string FitCanvasH = "FitCanvasH";

    [NotAuthored]
    public CanvasScaler? canvasScaler;

    private CanvasScaler? CanvasScaler => canvasScaler ??= GetComponent<CanvasScaler>();

    /// <summary>True when the screen was at least as tall as the reference.</summary>
    public bool IsVertical { get; private set; }

    /// <summary>Width of each side bar in screen pixels; 0 on a tall screen.</summary>
    public float Gap { get; private set; }

    protected override void OnCreate()
    {
        if (CanvasScaler is not { } scaler)
        {
            Logger.LogError("CanvasScalerMatch: no canvas scaler on '{0}'", Name);
            return;
        }
        scaler.ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
        var reference = scaler.ReferenceResolution;
        float w = World.Screen.Width;
        float h = World.Screen.Height;
        if (!(reference.X > 0f) || !(reference.Y > 0f) || !(w > 0f) || !(h > 0f))
        {
            Logger.LogError("CanvasScalerMatch: unusable sizes, reference {0} × {1}, screen {2} × {3}", reference.X, reference.Y, w, h);
            return;
        }
        // Compared as cross products so an aspect equal to the reference's is not lost to rounding.
        if (h * reference.X >= reference.Y * w)
        {
            scaler.MatchWidthOrHeight = 0f;
            UIBlock._BLOCK_HEIGHT_ = reference.X * (h / w);
            IsVertical = true;
            Gap = 0f;
        }
        else
        {
            scaler.MatchWidthOrHeight = 1f;
            IsVertical = false;
            Gap = (w - reference.X * h / reference.Y) * 0.5f;
        }
        GetComponent<Canvas>()?.UpdatePlacement();
        foreach (var name in (ReadOnlySpan<string>)[FitCanvasV, FitCanvasH])
        {
            if ((FindBelow(Transform, name) ?? World.Find(name)) is { } obj)
            {
                SetFitCanvasObj(obj, IsVertical, Gap);
            }
        }
    }

    /// <summary>The bars usually sit under the root canvas, which is still being made when this runs; searched breadth first.</summary>
    private static SceneObject? FindBelow(Transform root, string name)
    {
        var queue = new Queue<Transform>();
        queue.Enqueue(root);
        while (queue.TryDequeue(out var t))
        {
            foreach (var child in t.Children)
            {
                if (child.SceneObject.ActiveSelf && string.Equals(child.SceneObject.Name, name, StringComparison.Ordinal))
                {
                    return child.SceneObject;
                }
                queue.Enqueue(child);
            }
        }
        return null;
    }

    private static void SetFitCanvasObj(SceneObject obj, bool isVertical, float gap)
    {
        // The canvas may still be activating, so "active" is each object's own flag here.
        foreach (var image in obj.GetComponentsInChildren<Image>(includeInactive: true))
        {
            var name = image.SceneObject.Name;
            if (!image.SceneObject.ActiveSelf || name is not ("Left" or "Right"))
            {
                continue;
            }
            image.Enabled = !isVertical;
            if (image.SceneObject.LayoutRect is { } rect)
            {
                rect.SizeDelta = new Vector2(gap, rect.SizeDelta.Y);
            }
        }
    }
}
