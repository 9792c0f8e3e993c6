namespace Zorva.Engine.UI;

/// <summary>
/// Sizes a layout asks of an object. A negative value means "no opinion"; among the elements
/// of one object the highest priority with an opinion wins, the largest value among equals.
/// The inputs are calculated (children before parents) before they are read.
/// </summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();

    void CalculateLayoutInputVertical();

    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    int LayoutPriority { get; }
}
