namespace Zorva.Engine.UI;

/// <summary>A controller of its children's rectangles; a child's rebuild starts at the topmost group above it.</summary>
public interface ILayoutGroup : ILayoutController
{
}
