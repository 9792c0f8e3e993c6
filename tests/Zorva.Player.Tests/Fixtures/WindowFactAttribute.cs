namespace Zorva.Player.Tests.Fixtures;

/// <summary>A test that needs a display: skipped, saying why, when there is neither a display nor Xvfb.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (DisplayServer.Unavailable() is { } reason)
        {
            Skip = "window test skipped: " + reason;
        }
    }
}
