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

    /// <summary>
    /// The usable part of the default screen (x, y, width, height): the window manager's work area
    /// when it announces one (no panels or docks), else the whole screen; null when unknown.
    /// </summary>
    public unsafe (int X, int Y, int Width, int Height)? WorkArea()
    {
        if (display == 0 || !TryExport("XDefaultScreen", out var defaultScreen) || !TryExport("XDisplayWidth", out var displayWidth)
            || !TryExport("XDisplayHeight", out var displayHeight))
        {
            return null;
        }
        var screen = ((delegate* unmanaged<nint, int>)defaultScreen)(display);
        var width = ((delegate* unmanaged<nint, int, int>)displayWidth)(display, screen);
        var height = ((delegate* unmanaged<nint, int, int>)displayHeight)(display, screen);
        if (width <= 0 || height <= 0)
        {
            return null;
        }
        return ReadWorkArea(width, height) ?? (0, 0, width, height);
    }

    /// <summary>The root window's _NET_WORKAREA of the first desktop, kept inside the screen; null when not announced.</summary>
    private unsafe (int X, int Y, int Width, int Height)? ReadWorkArea(int screenWidth, int screenHeight)
    {
        if (!TryExport("XDefaultRootWindow", out var defaultRoot) || !TryExport("XInternAtom", out var internAtom)
            || !TryExport("XGetWindowProperty", out var getProperty) || !TryExport("XFree", out var free))
        {
            return null;
        }
        var root = ((delegate* unmanaged<nint, nuint>)defaultRoot)(display);
        nuint atom;
        fixed (byte* name = "_NET_WORKAREA\0"u8)
        {
            // Only if it exists: asking must not create it.
            atom = ((delegate* unmanaged<nint, byte*, int, nuint>)internAtom)(display, name, 1);
        }
        if (atom == 0)
        {
            return null;
        }
        const nuint cardinal = 6;
        nuint actualType;
        int actualFormat;
        nuint count;
        nuint after;
        byte* data = null;
        var status = ((delegate* unmanaged<nint, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int>)getProperty)(
            display, root, atom, 0, 4, 0, cardinal, &actualType, &actualFormat, &count, &after, &data);
        try
        {
            if (status != 0 || data is null || actualFormat != 32 || count < 4)
            {
                return null;
            }
            // Format 32 comes as C longs, whatever their width.
            var values = (nint*)data;
            var x = (int)Math.Clamp(values[0], 0, screenWidth);
            var y = (int)Math.Clamp(values[1], 0, screenHeight);
            var w = (int)Math.Clamp(values[2], 0, screenWidth - x);
            var h = (int)Math.Clamp(values[3], 0, screenHeight - y);
            return w > 0 && h > 0 ? (x, y, w, h) : null;
        }
        finally
        {
            if (data is not null)
            {
                _ = ((delegate* unmanaged<void*, int>)free)(data);
            }
        }
    }

    private bool TryExport(string name, out nint address)
    {
        address = 0;
        return library != 0 && NativeLibrary.TryGetExport(library, name, out address);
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
