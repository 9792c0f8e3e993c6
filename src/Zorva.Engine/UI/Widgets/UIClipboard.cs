using System.Runtime.CompilerServices;

namespace Zorva.Engine.UI;

/// <summary>
/// The clipboard of one world: the host's (set by the window back end) or, without one, a
/// clipboard private to the world, so headless runs copy and paste among their own fields.
/// </summary>
public sealed class UIClipboard : IClipboard
{
    private static readonly ConditionalWeakTable<World, UIClipboard> Clipboards = new();

    private string text = string.Empty;

    public IClipboard? Backend { get; set; }

    public static UIClipboard Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Clipboards.GetValue(world, static _ => new UIClipboard());
    }

    public string GetText()
    {
        if (Backend is null)
        {
            return text;
        }
        try
        {
            return Backend.GetText() ?? string.Empty;
        }
        catch (Exception exception)
        {
            Logger.LogError("Clipboard read failed: {0}: {1}", exception.GetType().Name, exception.Message);
            return string.Empty;
        }
    }

    public void SetText(string value)
    {
        value ??= string.Empty;
        if (Backend is null)
        {
            text = value;
            return;
        }
        try
        {
            Backend.SetText(value);
        }
        catch (Exception exception)
        {
            Logger.LogError("Clipboard write failed: {0}: {1}", exception.GetType().Name, exception.Message);
        }
    }
}
