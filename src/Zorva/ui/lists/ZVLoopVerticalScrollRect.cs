/*
 * Keeps a vertical list filled by comparing the view's top and bottom edges with those of the
 * content, where Y grows upwards and higher indices lie lower. UpdateItems first handles content
 * that has left the view entirely, by moving the index window and content position in one jump. It
 * then trims lines beyond the threshold and adds lines until the view is covered. The jumps leave
 * an empty window with zero-height bounds, so they rely on the adding steps after them to create
 * the cells.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.UI;

namespace Zorva;

/// <summary>A recycling list whose items run top to bottom; a grid holds a fixed number of columns.</summary>
public sealed class ZVLoopVerticalScrollRect : ZVLoopScrollRect
{
    public ZVLoopVerticalScrollRect()
    {
        direction = LoopScrollRectDirection.Vertical;
    }

    protected override void OnCreate()
    {
        // Set again before base.OnCreate, so a direction written after construction is overwritten
        // before the base setup runs.
        direction = LoopScrollRectDirection.Vertical;
        base.OnCreate();
        // Content that is null or has no grid passes this check; a mismatch is only logged and
        // setup carries on.
        if (m_Content?.SceneObject.GetComponent<GridLayoutGroup>() is { Constraint: not GridConstraint.FixedColumnCount })
        {
            Logger.WriteConsole(LogSeverity.Error, "[LoopHorizontalScrollRect] unsupported GridLayoutGroup constraint");
        }
    }

    protected override float GetSize(LayoutRect item)
    {
        // Spacing is part of the result, so a 100-high cell with spacing 10 counts as 110.
        var size = contentSpacing;
        return size + (m_GridLayout is not null ? m_GridLayout.CellSize.Y : LayoutUtility.GetPreferredHeight(item));
    }

    protected override float GetDimension(Vector2 vector) => vector.Y;

    protected override Vector2 GetVector(float value) => new(0f, value);

    /// <summary>The line pitch estimated from the live lines; a jump needs a positive one.</summary>
    private float JumpPitch(Bounds c) => CurrentLines > 0 ? (c.Size.Y - contentSpacing * (CurrentLines - 1)) / CurrentLines + contentSpacing : 0f;

    protected override bool UpdateItems(Bounds viewBounds, Bounds contentBounds)
    {
        var changed = false;
        var s = contentSpacing;
        var ccc = contentConstraintCount;
        var v = viewBounds;
        var c = contentBounds;

        // Content wholly above the view: jump the index window forward in one step.
        if (v.Max.Y < c.Min.Y && itemTypeStart < itemTypeEnd && JumpPitch(c) > 0f)
        {
            // A negative totalCount leaves maxStart at -1, which switches off the upper clamp, and
            // the later clamp to zero is skipped too.
            var maxStart = -1;
            if (totalCount >= 0)
            {
                maxStart = Math.Max(0, totalCount - (itemTypeEnd - itemTypeStart));
            }
            var size = c.Size.Y;
            var elem = (size - s * (CurrentLines - 1)) / CurrentLines;
            ReturnToTempPool(true, itemTypeEnd - itemTypeStart);
            itemTypeStart = itemTypeEnd;
            var n = (int)MathF.Floor((c.Min.Y - v.Max.Y) / (elem + s));
            if (maxStart >= 0 && itemTypeStart + n * ccc > maxStart)
            {
                // n can turn negative here, because the start has already moved to the old end.
                // With 100 items, 85 to 95 live and one column, maxStart is 90 and the start is
                // 95, so n is -5 and the window begins at 90.
                n = (int)MathF.Floor((maxStart - itemTypeStart) / (float)ccc);
            }
            itemTypeStart += n * ccc;
            if (totalCount >= 0)
            {
                itemTypeStart = Math.Max(itemTypeStart, 0);
            }
            itemTypeEnd = itemTypeStart;
            var d = n * (elem + s);
            m_Content!.AnchoredPosition -= new Vector2(0f, d + (reverseDirection ? 0f : size));
            // The bounds collapse to a line d below the old bottom edge. Flooring n keeps an
            // unclamped jump from passing the view's top, so lines are then added downwards.
            c = Bounds.FromCenterSize(c.Center - new Vector3(0f, d + size / 2f, 0f), Vector3.Zero);
            changed = true;
        }

        // Content wholly below the view: jump back.
        if (v.Min.Y > c.Max.Y && itemTypeStart < itemTypeEnd && JumpPitch(c) > 0f)
        {
            var size = c.Size.Y;
            var elem = (size - s * (CurrentLines - 1)) / CurrentLines;
            ReturnToTempPool(false, itemTypeEnd - itemTypeStart);
            itemTypeEnd = itemTypeStart;
            var n = (int)MathF.Floor((v.Min.Y - c.Max.Y) / (elem + s));
            if (totalCount >= 0 && itemTypeStart - n * ccc < 0)
            {
                // Limits the jump to the whole lines before the start: index 12 with 3 columns
                // allows at most 4.
                n = (int)MathF.Floor(itemTypeStart / (float)ccc);
            }
            itemTypeStart -= n * ccc;
            if (totalCount >= 0)
            {
                itemTypeStart = Math.Max(itemTypeStart, 0);
            }
            itemTypeEnd = itemTypeStart;
            var d = n * (elem + s);
            m_Content!.AnchoredPosition += new Vector2(0f, d + (reverseDirection ? size : 0f));
            c = Bounds.FromCenterSize(c.Center + new Vector3(0f, d + size / 2f, 0f), Vector3.Zero);
            changed = true;
        }

        if (v.Min.Y > c.Min.Y + threshold)
        {
            var removed = DeleteItemAtEnd();
            var last = removed;
            // c stays unchanged while lines go, so removed stands in for the moved edge. A zero
            // result ends the loop when nothing more can be deleted.
            while (last > 0f && v.Min.Y > c.Min.Y + threshold + removed)
            {
                last = DeleteItemAtEnd();
                removed += last;
            }
            changed |= removed > 0f;
        }

        if (v.Max.Y < c.Max.Y - threshold)
        {
            var removed = DeleteItemAtStart();
            var last = removed;
            while (last > 0f && v.Max.Y < c.Max.Y - threshold - removed)
            {
                last = DeleteItemAtStart();
                removed += last;
            }
            changed |= removed > 0f;
        }

        if (v.Min.Y < c.Min.Y)
        {
            var added = NewItemAtEnd();
            var last = added;
            while (last > 0f && v.Min.Y < c.Min.Y - added)
            {
                last = NewItemAtEnd();
                added += last;
            }
            changed |= added > 0f;
        }

        if (v.Max.Y > c.Max.Y)
        {
            var added = NewItemAtStart();
            var last = added;
            while (last > 0f && v.Max.Y > c.Max.Y + added)
            {
                last = NewItemAtStart();
                added += last;
            }
            changed |= added > 0f;
        }

        if (changed)
        {
            // Runs after the adding steps, so cells returned by a jump stay in the temporary pool
            // until the new window is filled.
            ClearTempPool();
        }
        return changed;
    }
}
