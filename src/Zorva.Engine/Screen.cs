namespace Zorva.Engine;

/// <summary>The display as the game sees it. Sizes are pixels; the origin is the lower-left corner.</summary>
public sealed class Screen
{
    /// <summary><see cref="SleepTimeout"/> value: the screen never dims while the game runs.</summary>
    public const int NeverSleep = -1;

    /// <summary><see cref="SleepTimeout"/> value: the device's own setting applies.</summary>
    public const int SystemSetting = -2;

    private Rect[] cutOuts;

    internal Screen(DeviceProfile profile)
    {
        Width = profile.ScreenWidth;
        Height = profile.ScreenHeight;
        SafeArea = profile.SafeArea;
        cutOuts = [.. profile.CutOuts];
        Dpi = profile.Dpi;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The part of the screen not covered by cut-outs or system bars.</summary>
    public Rect SafeArea { get; private set; }

    /// <summary>Display cut-outs (notches); empty on the desktop.</summary>
    public IReadOnlyList<Rect> CutOuts => cutOuts;

    public float Dpi { get; }

    /// <summary>Frames per second the back end paces to; -1 lets the back end choose.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Seconds before the screen dims, or <see cref="NeverSleep"/> / <see cref="SystemSetting"/>.</summary>
    public int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>Raised after the size changed (the window was resized).</summary>
    public event Action<Screen>? SizeChanged;

    /// <summary>Sets a new size (the window was resized); the whole screen becomes the safe area.</summary>
    public void Resize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height)
        {
            return;
        }
        Width = width;
        Height = height;
        SafeArea = new Rect(0, 0, width, height);
        cutOuts = [];
        SizeChanged?.Invoke(this);
    }
}
