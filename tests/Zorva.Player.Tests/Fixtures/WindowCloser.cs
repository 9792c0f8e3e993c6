using System.Runtime.InteropServices;

namespace Zorva.Player.Tests.Fixtures;

/// <summary>
/// Asks a window to close the way a window manager does when its close button is pressed: a
/// WM_DELETE_WINDOW client message of the WM_PROTOCOLS kind, sent to the window.
/// </summary>
public static partial class WindowCloser
{
    private const int ClientMessage = 33;
    private const int EventSize = 192;

    public static void Close(string displayName, ulong window)
    {
        var display = XOpenDisplay(displayName);
        if (display == 0)
        {
            throw new InvalidOperationException($"display {displayName} cannot be opened");
        }
        try
        {
            var protocols = XInternAtom(display, "WM_PROTOCOLS", 0);
            var delete = XInternAtom(display, "WM_DELETE_WINDOW", 0);
            // XClientMessageEvent on a 64-bit client: type, serial, send_event, display, window,
            // message_type, format, then the data as longs.
            var message = new byte[EventSize];
            BitConverter.TryWriteBytes(message.AsSpan(0), ClientMessage);
            BitConverter.TryWriteBytes(message.AsSpan(16), 1);
            BitConverter.TryWriteBytes(message.AsSpan(24), (long)display);
            BitConverter.TryWriteBytes(message.AsSpan(32), window);
            BitConverter.TryWriteBytes(message.AsSpan(40), protocols);
            BitConverter.TryWriteBytes(message.AsSpan(48), 32);
            BitConverter.TryWriteBytes(message.AsSpan(56), delete);
            if (XSendEvent(display, window, 0, 0, message) == 0)
            {
                throw new InvalidOperationException("the close message could not be sent");
            }
            _ = XFlush(display);
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(nint display, ulong window, int propagate, long mask, byte[] message);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
