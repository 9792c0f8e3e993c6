using System.Runtime.InteropServices;

namespace Zorva.Player.Tests.Fixtures;

/// <summary>A test that needs a display: skipped, saying why, when there is neither a display nor Xvfb.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    private bool needsFakeInput;

    public WindowFactAttribute()
    {
        if (DisplayServer.Unavailable() is { } reason)
        {
            Skip = "window test skipped: " + reason;
        }
    }

    /// <summary>The test sends device events through the X test extension (package libxtst6).</summary>
    public bool NeedsFakeInput
    {
        get => needsFakeInput;
        set
        {
            needsFakeInput = value;
            if (value && Skip is null && !CanLoad("libXtst.so.6"))
            {
                Skip = "window input test skipped: the X test extension library libXtst.so.6 is missing";
            }
        }
    }

    private static bool CanLoad(string library)
    {
        if (!NativeLibrary.TryLoad(library, out var handle))
        {
            return false;
        }
        NativeLibrary.Free(handle);
        return true;
    }
}
