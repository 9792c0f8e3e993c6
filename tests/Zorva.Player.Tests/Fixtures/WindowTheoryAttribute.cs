namespace Zorva.Player.Tests.Fixtures;

/// <summary>A table of window cases: skipped, saying why, when there is neither a display nor Xvfb.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (DisplayServer.Unavailable() is { } reason)
        {
            Skip = "window test skipped: " + reason;
        }
    }
}
