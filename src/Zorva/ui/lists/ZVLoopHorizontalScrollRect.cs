/*
 * Keeps a horizontal list filled with the lines its view needs, held as the index range from
 * itemTypeStart up to but not including itemTypeEnd. UpdateItems first jumps if the content lies
 * wholly outside the view, then trims lines far beyond either edge, then fills gaps. The order
 * matters, because a jump leaves an empty range and zero-width bounds from which the filling
 * starts. Within one call the bounds are adjusted by calculation and sums of line sizes, not
 * measured again.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.UI;

namespace Zorva;

/// <summary>A recycling list whose items run left to right; a grid holds a fixed number of rows.</summary>
public sealed class ZVLoopHorizontalScrollRect : ZVLoopScrollRect
{
    public ZVLoopHorizontalScrollRect()
    {
        direction = LoopScrollRectDirection.Horizontal;
    }

    protected override void OnCreate()
    {
        direction = LoopScrollRectDirection.Horizontal;
        base.OnCreate();
        if (m_Content?.SceneObject.GetComponent<GridLayoutGroup>() is { Constraint: not GridConstraint.FixedRowCount })
        {
            // Only logs; the list goes on with the constraint it has.
            Logger.WriteConsole(LogSeverity.Error, "[LoopHorizontalScrollRect] unsupported GridLayoutGroup constraint");
        }
    }

    protected override float GetSize(LayoutRect item)
    {
        // The result includes one spacing, so it is the pitch from one line to the next.
        var size = contentSpacing;
        return size + (m_GridLayout is not null ? m_GridLayout.CellSize.X : LayoutUtility.GetPreferredWidth(item));
    }

    /// <summary>
    /// Undoes GetVector: 5 becomes (−5, 0) there and 5 again here.
    /// </summary>
    protected override float GetDimension(Vector2 vector) => -vector.X;

    protected override Vector2 GetVector(float value) => new(-value, 0f);

    /// <summary>The line pitch estimated from the live lines; a jump needs a positive one.</summary>
    private float JumpPitch(Bounds c) => CurrentLines > 0 ? (c.Size.X - contentSpacing * (CurrentLines - 1)) / CurrentLines + contentSpacing : 0f;

    protected override bool UpdateItems(Bounds viewBounds, Bounds contentBounds)
    {
        var changed = false;
        var s = contentSpacing;
        var ccc = contentConstraintCount;
        var v = viewBounds;
        var c = contentBounds;

        // Content wholly right of the view: jump back.
        if (v.Max.X < c.Min.X && itemTypeStart < itemTypeEnd && JumpPitch(c) > 0f)
        {
            var size = c.Size.X;
            // Average line width without spacing: four lines in 430 with spacing 10 give (430 −
            // 30) / 4 = 100, a pitch of 110. A gap of 350 then skips three lines, or six items
            // with two per line.
            var elem = (size - s * (CurrentLines - 1)) / CurrentLines;
            ReturnToTempPool(false, itemTypeEnd - itemTypeStart);
            itemTypeEnd = itemTypeStart;
            var n = (int)MathF.Floor((c.Min.X - v.Max.X) / (elem + s));
            if (totalCount >= 0 && itemTypeStart - n * ccc < 0)
            {
                // Limits the jump to the whole lines that exist before the start: from index 5
                // with two per line, at most two lines, to index 1. A negative totalCount skips
                // these limits.
                n = (int)MathF.Floor(itemTypeStart / (float)ccc);
            }
            itemTypeStart -= n * ccc;
            if (totalCount >= 0)
            {
                itemTypeStart = Math.Max(itemTypeStart, 0);
            }
            itemTypeEnd = itemTypeStart;
            var d = n * (elem + s);
            m_Content!.AnchoredPosition -= new Vector2(d + (reverseDirection ? size : 0f), 0f);
            // Zero-width bounds at the old left edge moved back by d, where the new lines will
            // join.
            c = Bounds.FromCenterSize(c.Center - new Vector3(d + size / 2f, 0f, 0f), Vector3.Zero);
            changed = true;
        }

        // Content wholly left of the view: jump forward in one step.
        if (v.Min.X > c.Max.X && itemTypeStart < itemTypeEnd && JumpPitch(c) > 0f)
        {
            var maxStart = -1;
            if (totalCount >= 0)
            {
                // The last start that still fills the range, rounded down to a line's first item:
                // 100 items, 8 shown and 3 per line give 92 / 3 * 3 = 90.
                maxStart = Math.Max(0, totalCount - (itemTypeEnd - itemTypeStart)) / ccc * ccc;
            }
            var size = c.Size.X;
            var elem = (size - s * (CurrentLines - 1)) / CurrentLines;
            ReturnToTempPool(true, itemTypeEnd - itemTypeStart);
            itemTypeStart = itemTypeEnd;
            var n = (int)MathF.Floor((v.Min.X - c.Max.X) / (elem + s));
            if (maxStart >= 0 && itemTypeStart + n * ccc > maxStart)
            {
                // Can be negative near the end: with one per line, a start of 95 and maxStart 92
                // give −3, so the start and the content both move back.
                n = (int)MathF.Floor((maxStart - itemTypeStart) / (float)ccc);
            }
            itemTypeStart += n * ccc;
            if (totalCount >= 0)
            {
                itemTypeStart = Math.Max(itemTypeStart, 0);
            }
            itemTypeEnd = itemTypeStart;
            var d = n * (elem + s);
            m_Content!.AnchoredPosition += new Vector2(d + (reverseDirection ? 0f : size), 0f);
            c = Bounds.FromCenterSize(c.Center + new Vector3(d + size / 2f, 0f, 0f), Vector3.Zero);
            changed = true;
        }

        if (v.Max.X < c.Max.X - threshold)
        {
            // The bounds c stay as they were, so removed stands in for the shrinking: with the
            // view ending at 700, content at 1030, threshold 100 and lines of 110, three lines go.
            // A size of 0 means nothing was deleted and ends the loop.
            var removed = DeleteItemAtEnd();
            var last = removed;
            while (last > 0f && v.Max.X < c.Max.X - threshold - removed)
            {
                last = DeleteItemAtEnd();
                removed += last;
            }
            changed |= removed > 0f;
        }

        if (v.Min.X > c.Min.X + threshold)
        {
            var removed = DeleteItemAtStart();
            var last = removed;
            while (last > 0f && v.Min.X > c.Min.X + threshold + removed)
            {
                last = DeleteItemAtStart();
                removed += last;
            }
            changed |= removed > 0f;
        }

        if (v.Max.X > c.Max.X)
        {
            // With a threshold of zero or more, an edge trimmed above cannot also be filled in the
            // same call, so lines do not flicker in and out. A size of 0 ends the loop when no
            // line could be added.
            var added = NewItemAtEnd();
            var last = added;
            while (last > 0f && v.Max.X > c.Max.X + added)
            {
                last = NewItemAtEnd();
                added += last;
            }
            changed |= added > 0f;
        }

        if (v.Min.X < c.Min.X)
        {
            var added = NewItemAtStart();
            var last = added;
            while (last > 0f && v.Min.X < c.Min.X - added)
            {
                last = NewItemAtStart();
                added += last;
            }
            changed |= added > 0f;
        }

        if (changed)
        {
            // Comes after the filling, so items returned during a jump are not cleared from the
            // pool here until the new range is built.
            ClearTempPool();
        }
        return changed;
    }
}
