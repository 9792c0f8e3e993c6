/*
 * Carries the state tints as an immutable value and picks one by selection state; the multiplier
 * and fade time are only stored here, so code applying a tint must use them itself.
 */
namespace Zorva.Engine.UI;

/// <summary>The tint of each state, a multiplier for all of them and how long a change fades.</summary>
public readonly record struct ColorBlock(
    Color NormalColor,
    Color HighlightedColor,
    Color PressedColor,
    Color SelectedColor,
    Color DisabledColor,
    float ColorMultiplier = 1f,
    float FadeDuration = 0.1f)
{
    public static ColorBlock Default { get; } = new(
        Color.White,
        new Color(0.9607843f, 0.9607843f, 0.9607843f),
        new Color(0.7843137f, 0.7843137f, 0.7843137f),
        new Color(0.9607843f, 0.9607843f, 0.9607843f),
        new Color(0.7843137f, 0.7843137f, 0.7843137f, 0.5019608f));

    /// <summary>
    /// Any state not listed, the normal one included, gets NormalColor.
    /// </summary>
    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => HighlightedColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Selected => SelectedColor,
        SelectionState.Disabled => DisabledColor,
        _ => NormalColor,
    };
}
