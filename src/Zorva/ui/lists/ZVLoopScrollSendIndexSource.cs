using System.Runtime.CompilerServices;
using Zorva.Engine;

namespace Zorva;

/// <summary>
/// The data source lists use unless told otherwise: the list's callback component names the cell
/// and runs its Lua function, then the cell's own components hear "ScrollCellIndex".
/// </summary>
public sealed class ZVLoopScrollSendIndexSource : ZVLoopScrollDataSource
{
    public static readonly ZVLoopScrollSendIndexSource Instance = new();

    // The message takes its index boxed. Receivers unbox it at once, so one box per nesting
    // depth is rewritten for each send instead of boxing every index while a list scrolls.
    private readonly object[] boxes = [0, 0, 0, 0, 0, 0, 0, 0];
    private int depth;

    public override void ProvideData(ZVScrollCallback? scrollrect, LayoutRect transform, int idx)
    {
        if (transform is null || transform.IsDestroyed)
        {
            return;
        }
        if (scrollrect is { IsDestroyed: false })
        {
            scrollrect.ScrollCellIndex(transform, idx);
        }
        if (transform.IsDestroyed)
        {
            return;
        }
        object box;
        if (depth < boxes.Length)
        {
            box = boxes[depth];
            Unsafe.Unbox<int>(box) = idx;
        }
        else
        {
            box = idx;
        }
        depth++;
        try
        {
            transform.SceneObject.SendMessage("ScrollCellIndex", box);
        }
        finally
        {
            depth--;
        }
    }
}
