/*
 * Lets the base button change state first, then sets the label's colour from a separate colour
 * block, skipping a missing or destroyed label.
 */
using Zorva.Engine.UI;

namespace Zorva;

/// <summary>A button that also recolours its text label for each state.</summary>
public class ButtonText : Button
{
    public Text? text;
    public ColorBlock colorBlock = ColorBlock.Default;

    protected override void DoStateTransition(SelectionState state, bool instant)
    {
        base.DoStateTransition(state, instant);
        if (text is not { IsDestroyed: false } label)
        {
            return;
        }
        // Any state not named here takes the normal colour; instant plays no part in the label's
        // change.
        label.Color = state switch
        {
            SelectionState.Highlighted => colorBlock.HighlightedColor,
            SelectionState.Pressed => colorBlock.PressedColor,
            SelectionState.Disabled => colorBlock.DisabledColor,
            _ => colorBlock.NormalColor,
        };
    }
}
