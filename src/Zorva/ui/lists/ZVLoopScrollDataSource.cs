using Zorva.Engine;

namespace Zorva;

/// <summary>Fills a cell of a recycling list for an index.</summary>
public abstract class ZVLoopScrollDataSource
{
    public abstract void ProvideData(ZVScrollCallback? scrollrect, LayoutRect transform, int idx);
}
