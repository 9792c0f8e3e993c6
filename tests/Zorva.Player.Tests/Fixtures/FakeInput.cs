/*
 * Sends pointer, button and key events to the X server over a connection opened by the constructor
 * and closed by Dispose. Each call queues one request in Xlib's buffer and flushes it, so the
 * event leaves at once. Press and release are separate calls that the caller must pair, or the
 * button or key stays down.
 */
using System.Runtime.InteropServices;

namespace Zorva.Player.Tests.Fixtures;

/// <summary>
/// Real device events for window tests, sent through the X server's test extension on its own
/// connection: the window receives them exactly as it would from a mouse and a keyboard.
/// </summary>
public sealed partial class FakeInput : IDisposable
{
    public const uint LeftButton = 1;
    public const uint WheelUp = 4;
    public const ulong KeyA = 0x61;

    private readonly nint display;

    public FakeInput()
    {
        // A null name makes Xlib read DISPLAY from the native environment, so it must be set
        // before construction.
        display = XOpenDisplay(0);
        if (display == 0)
        {
            throw new InvalidOperationException("no X display for fake input");
        }
    }

    public void MoveTo(int rootX, int rootY)
    {
        // Screen -1 is the one the pointer is on; coordinates count from its root window's corner.
        _ = XTestFakeMotionEvent(display, -1, rootX, rootY, 0);
        _ = XFlush(display);
    }

    public void Button(uint button, bool down)
    {
        _ = XTestFakeButtonEvent(display, button, down ? 1 : 0, 0);
        _ = XFlush(display);
    }

    public void Key(ulong keysym, bool down)
    {
        // The extension takes keycodes, so the server's keyboard mapping translates the keysym
        // first.
        _ = XTestFakeKeyEvent(display, XKeysymToKeycode(display, keysym), down ? 1 : 0, 0);
        _ = XFlush(display);
    }

    public void Dispose() => _ = XCloseDisplay(display);

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial uint XKeysymToKeycode(nint display, ulong keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, ulong delay);
}
