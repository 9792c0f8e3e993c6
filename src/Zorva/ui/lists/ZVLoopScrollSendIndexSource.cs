using Zorva.Engine;

namespace Zorva;

/// <summary>
/// The data source lists use unless told otherwise: the list's callback component names the cell
/// and runs its Lua function, then the cell's own components hear "ScrollCellIndex".
/// </summary>
public sealed class ZVLoopScrollSendIndexSource : ZVLoopScrollDataSource
{
    public static readonly ZVLoopScrollSendIndexSource Instance = new();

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
        transform.SceneObject.SendMessage("ScrollCellIndex", idx);
    }
}
