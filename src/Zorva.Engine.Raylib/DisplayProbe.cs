using System.Runtime.InteropServices;

namespace Zorva.Engine.Raylib;

/// <summary>
/// Finds out whether a window can be opened before the window library tries: it does not
/// survive initialising without a display. On X11 a real connection is made (a DISPLAY naming a
/// server that is gone counts as none) and held until the window is open, because an X server
/// resets, refusing clients for a moment, when its last client disconnects.
/// </summary>
public sealed class DisplayProbe : IDisposable
{
    private nint library;
    private nint display;
    private nint close;

    private DisplayProbe()
    {
    }

    /// <summary>A probe holding its display connection (dispose it once the window is open), or null with the reason.</summary>
    public static DisplayProbe? Connect(out string reason)
    {
        reason = string.Empty;
        var probe = new DisplayProbe();
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return probe;
        }
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        // The window library speaks X11 (on Wayland through the session's X server). The
        // connection reads the process's native environment, as the window library will.
        if (probe.TryConnectX11(out var connected))
        {
            if (connected)
            {
                return probe;
            }
            probe.Dispose();
            reason = string.IsNullOrEmpty(x11)
                ? "there is no display (DISPLAY is unset)"
                : $"the X display {x11} cannot be reached";
            return null;
        }
        probe.Dispose();
        reason = "the X library libX11.so.6 is missing";
        return null;
    }

    public void Dispose()
    {
        if (display != 0)
        {
            unsafe
            {
                _ = ((delegate* unmanaged<nint, int>)close)(display);
            }
            display = 0;
        }
        if (library != 0)
        {
            NativeLibrary.Free(library);
            library = 0;
        }
    }

    /// <summary>False when the X library is missing; otherwise whether a connection to the default display opened.</summary>
    private unsafe bool TryConnectX11(out bool connected)
    {
        connected = false;
        if (!NativeLibrary.TryLoad("libX11.so.6", out library))
        {
            return false;
        }
        if (!NativeLibrary.TryGetExport(library, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(library, "XCloseDisplay", out close))
        {
            return false;
        }
        display = ((delegate* unmanaged<byte*, nint>)open)(null);
        connected = display != 0;
        return true;
    }
}
