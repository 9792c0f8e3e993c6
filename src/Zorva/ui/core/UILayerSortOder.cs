using Zorva.Engine.UI;

namespace Zorva;

/// <summary>An entry of a layer type's renumbering: a screen or a virtual layer, each taking a band of orders.</summary>
public interface UILayerSortOder
{
    void SortOrder();

    Canvas GetCanvas();
}
