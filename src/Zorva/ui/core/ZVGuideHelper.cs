using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.UI;

namespace Zorva;

/// <summary>
/// Drives a guide screen: points the blocker, the darkening hole, the cover and the frame at one
/// widget of another screen, found by its path of object names below that screen's root.
/// </summary>
public sealed class ZVGuideHelper : Behaviour
{
    public UIBlockEvent? blockEvent;

    public UIHighLightArea? highLightArea;

    /// <summary>A frame or pointer graphic placed on the target.</summary>
    public LayoutRect? frameImageRect;

    /// <summary>A cover sized to the target plus <see cref="spaceOfCover"/>.</summary>
    public Image? maskCover;

    [NotAuthored]
    public Bounds zeroBounds = new(Vector3.Zero, Vector3.Zero);

    public Vector2 spaceOfCover;

    public void SetBounds(UILayer? uiLayer, string widgetName, Vector2 offset)
    {
        widgetName ??= string.Empty;
        if (uiLayer is not { IsDestroyed: false })
        {
            Logger.LogError("ZVGuideHelper: SetBounds without a screen for the widget {0}", widgetName);
            return;
        }
        var root = uiLayer.Transform;
        var found = widgetName.Length == 0 ? null : root.Find(widgetName);
        if (found?.SceneObject.LayoutRect is not { } widgetRect)
        {
            Logger.LogError("Can not find the widget {0}", widgetName);
            if (blockEvent is not null)
            {
                blockEvent.Widget = null;
            }
            ResetBounds();
            PlaceFrame(offset);
        }
        else
        {
            if (blockEvent is not null)
            {
                blockEvent.Widget = found.SceneObject;
            }
            var box = BoxIn(root, widgetRect);
            blockEvent?.SetBounds(box);
            highLightArea?.SetBounds(box);
            SetMaskCover(box);
            PlaceFrame(new Vector2(box.Center.X, box.Center.Y) + offset);
        }
        if (blockEvent is not null)
        {
            var slash = widgetName.LastIndexOf('/');
            blockEvent.WidgetName = slash >= 0 ? widgetName[(slash + 1)..] : widgetName;
        }
    }

    public void ResetBounds()
    {
        blockEvent?.ResetBounds();
        if (highLightArea is not null)
        {
            highLightArea.SceneObject.SetActive(true);
            highLightArea.ResetBounds();
        }
        SetMaskCover(zeroBounds);
    }

    /// <summary>The display stays blocked, with neither darkening nor hole.</summary>
    public void JustBlock()
    {
        blockEvent?.ResetBounds();
        highLightArea?.SceneObject.SetActive(false);
        maskCover?.SceneObject.SetActive(false);
    }

    private void SetMaskCover(Bounds box)
    {
        if (maskCover?.SceneObject.LayoutRect is not { } cover)
        {
            return;
        }
        maskCover.SceneObject.SetActive(true);
        cover.AnchoredPosition = new Vector2(box.Center.X, box.Center.Y);
        cover.SizeDelta = new Vector2(box.Size.X + spaceOfCover.X, box.Size.Y + spaceOfCover.Y);
    }

    private void PlaceFrame(Vector2 at)
    {
        if (frameImageRect is { IsDestroyed: false } frame)
        {
            frame.AnchoredPosition = at;
        }
    }

    /// <summary>The axis-aligned box around the widget's four corners, in <paramref name="root"/>'s local space.</summary>
    private static Bounds BoxIn(Transform root, LayoutRect widget)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        widget.GetWorldCorners(corners);
        for (var i = 0; i < corners.Length; i++)
        {
            corners[i] = root.InverseTransformPoint(corners[i]);
        }
        return Bounds.Around(corners);
    }
}
