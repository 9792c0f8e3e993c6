using Zorva.Engine.Text;

namespace Zorva.Engine.Imgui;

/// <summary>How the immediate-mode GUI looks: colours, the title bar, the text.</summary>
public sealed class GuiStyle
{
    public Color WindowColor { get; set; } = new(0.18f, 0.18f, 0.2f, 0.95f);

    public Color TitleColor { get; set; } = new(0.28f, 0.28f, 0.32f, 1f);

    public Color BoxColor { get; set; } = new(0.1f, 0.1f, 0.12f, 0.9f);

    public Color ButtonColor { get; set; } = new(0.35f, 0.35f, 0.4f, 1f);

    public Color ButtonHotColor { get; set; } = new(0.45f, 0.45f, 0.52f, 1f);

    public Color ButtonPressedColor { get; set; } = new(0.25f, 0.25f, 0.3f, 1f);

    public Color TextColor { get; set; } = Color.White;

    public float TitleBarHeight { get; set; } = 20f;

    public int FontSize { get; set; } = 14;

    /// <summary>The face text is drawn with; without one, controls work and draw their boxes but no text.</summary>
    public TextFont? Font { get; set; }
}
