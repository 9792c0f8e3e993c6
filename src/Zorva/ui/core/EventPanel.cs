using Zorva.Engine.UI;

namespace Zorva;

/// <summary>A graphic that draws nothing yet is hit by pointer raycasts: an invisible touch catcher.</summary>
public sealed class EventPanel : Graphic
{
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        // The mesh is left empty: nothing is drawn, the rectangle still takes hits.
    }
}
