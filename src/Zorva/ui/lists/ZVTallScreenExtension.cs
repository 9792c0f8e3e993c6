using System.Numerics;
using Zorva.Engine;

namespace Zorva;

/// <summary>
/// The lists' tall-screen rule: on a screen narrower than 9:16 a vertical view grows by the
/// screen's extra height in proportion, keeping its centre.
/// </summary>
internal static class ZVTallScreenExtension
{
    private const float ReferenceAspect = 0.5625f;

    public static void Apply(Screen screen, LayoutRect view)
    {
        if (screen.Height <= 0 || screen.Width / (float)screen.Height >= ReferenceAspect)
        {
            return;
        }
        var h = view.Rect.Height;
        var extended = screen.Height * ReferenceAspect / screen.Width * h;
        view.SetSizeWithCurrentAnchors(LayoutAxis.Vertical, extended);
        view.AnchoredPosition -= new Vector2(0f, (extended - h) / 2f);
    }
}
