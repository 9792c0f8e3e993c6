namespace Zorva.Engine.UI;

/// <summary>The look a selectable shows.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}
