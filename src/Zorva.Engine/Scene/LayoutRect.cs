using System.Numerics;
using Zorva.Engine.Render;

namespace Zorva.Engine;

/// <summary>
/// A transform for layout: the rectangle is placed by anchors (fractions of the parent's
/// rectangle), a pivot (fraction of its own rectangle), the pivot's position from the anchor
/// reference point, and a size added to the anchored span. Under a parent without a layout
/// rectangle the parent's rectangle is empty and centred.
/// </summary>
public sealed class LayoutRect : Transform
{
    private static readonly Vector2 Half = new(0.5f);

    private Vector2 anchorMin = Half;
    private Vector2 anchorMax = Half;
    private Vector2 pivot = Half;
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f);
    private float localZ;
    private Vector2 size; // cached with the world values: the parent's size feeds it

    /// <summary>The rebuilder queued for the layout rooted here, made once so marking allocates nothing.</summary>
    internal UI.LayoutRebuilder? Rebuilder;

    internal LayoutRect()
    {
    }

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set
        {
            anchorMin = value;
            MarkWorldDirty();
        }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set
        {
            anchorMax = value;
            MarkWorldDirty();
        }
    }

    public Vector2 Pivot
    {
        get => pivot;
        set
        {
            pivot = value;
            MarkWorldDirty();
        }
    }

    /// <summary>The pivot's position relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set
        {
            anchoredPosition = value;
            MarkWorldDirty();
        }
    }

    /// <summary>The size beyond the span between the anchors.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set
        {
            sizeDelta = value;
            MarkWorldDirty();
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var change = value - OffsetMin;
            sizeDelta -= change;
            anchoredPosition += change * (Vector2.One - pivot);
            MarkWorldDirty();
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var change = value - OffsetMax;
            sizeDelta += change;
            anchoredPosition += change * pivot;
            MarkWorldDirty();
        }
    }

    /// <summary>The computed size: the parent's size times the anchor span, plus <see cref="SizeDelta"/>.</summary>
    public Vector2 Size
    {
        get
        {
            RefreshWorld();
            return size;
        }
    }

    /// <summary>The rectangle in local coordinates; the pivot is at the origin.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public override Vector3 LocalPosition
    {
        get
        {
            var reference = AnchorReference;
            return new Vector3(reference.X + anchoredPosition.X, reference.Y + anchoredPosition.Y, localZ);
        }
        set
        {
            var reference = AnchorReference;
            anchoredPosition = new Vector2(value.X - reference.X, value.Y - reference.Y);
            localZ = value.Z;
            MarkWorldDirty();
        }
    }

    private Rect ParentRect => Parent is LayoutRect layoutParent ? layoutParent.Rect : default;

    /// <summary>Where the pivot sits with a zero anchored position: between the anchors, by the pivot.</summary>
    private Vector2 AnchorReference
    {
        get
        {
            var parentRect = ParentRect;
            var low = parentRect.Min + parentRect.Size * anchorMin;
            var high = parentRect.Min + parentRect.Size * anchorMax;
            return low + (high - low) * pivot;
        }
    }

    /// <summary>Changes <see cref="SizeDelta"/> so that the computed size along one axis becomes <paramref name="size"/>.</summary>
    public void SetSizeWithCurrentAnchors(LayoutAxis axis, float size)
    {
        var parentSize = ParentRect.Size;
        if (axis == LayoutAxis.Horizontal)
        {
            sizeDelta.X = size - parentSize.X * (anchorMax.X - anchorMin.X);
        }
        else
        {
            sizeDelta.Y = size - parentSize.Y * (anchorMax.Y - anchorMin.Y);
        }
        MarkWorldDirty();
    }

    /// <summary>Corners in local space: lower left, upper left, upper right, lower right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Room for four corners is needed.", nameof(corners));
        }
        var rect = Rect;
        corners[0] = new Vector3(rect.X, rect.Y, 0f);
        corners[1] = new Vector3(rect.X, rect.YMax, 0f);
        corners[2] = new Vector3(rect.XMax, rect.YMax, 0f);
        corners[3] = new Vector3(rect.XMax, rect.Y, 0f);
    }

    /// <summary>Corners in world space, in the order of <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var matrix = LocalToWorldMatrix;
        for (var i = 0; i < 4; i++)
        {
            corners[i] = Vector3.Transform(corners[i], matrix);
        }
    }

    /// <summary>
    /// The axis-aligned box around this rectangle's four corners in the local space of
    /// <paramref name="relativeTo"/> (world space for null).
    /// </summary>
    public Bounds GetBoundsIn(Transform? relativeTo)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        GetWorldCorners(corners);
        if (relativeTo is not null)
        {
            var toLocal = relativeTo.WorldToLocalMatrix;
            for (var i = 0; i < 4; i++)
            {
                corners[i] = Vector3.Transform(corners[i], toLocal);
            }
        }
        return Bounds.Around(corners);
    }

    /// <summary>A world point in this rectangle's local plane coordinates.</summary>
    public Vector2 WorldToLocal(Vector3 world)
    {
        var local = InverseTransformPoint(world);
        return new Vector2(local.X, local.Y);
    }

    /// <summary>
    /// Where a screen point (pixels, origin lower left) meets this rectangle's plane, in local
    /// coordinates. Without a camera the screen is the world's XY plane (a screen-space overlay).
    /// False when the view ray runs parallel to the plane.
    /// </summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, Camera? camera, out Vector2 local)
    {
        local = default;
        Vector3 origin;
        Vector3 direction;
        if (camera is null)
        {
            origin = new Vector3(screenPoint, 0f);
            direction = Vector3.UnitZ;
        }
        else
        {
            camera.ScreenPointToRay(screenPoint, out origin, out direction);
        }
        var normal = Forward;
        var facing = Vector3.Dot(direction, normal);
        if (MathF.Abs(facing) < 1e-6f)
        {
            return false;
        }
        var distance = Vector3.Dot(Position - origin, normal) / facing;
        local = WorldToLocal(origin + direction * distance);
        return true;
    }

    /// <summary>True when the screen point falls inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint, Camera? camera) =>
        ScreenPointToLocal(screenPoint, camera, out var local) && Rect.Contains(local);

    private protected override void ComputeDerived() => size = ParentRect.Size * (anchorMax - anchorMin) + sizeDelta;

    internal override void CopyPlacementFrom(Transform source)
    {
        if (source is LayoutRect rect)
        {
            anchorMin = rect.anchorMin;
            anchorMax = rect.anchorMax;
            pivot = rect.pivot;
            sizeDelta = rect.sizeDelta;
            anchoredPosition = rect.anchoredPosition;
            localZ = rect.localZ;
        }
        base.CopyPlacementFrom(source);
    }
}
