namespace Zorva.Engine.UI;

/// <summary>Places or sizes rectangles: the horizontal pass runs before the vertical one, parents before children.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}
