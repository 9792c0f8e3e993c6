using System.Runtime.InteropServices;

namespace Zorva.Engine.Raylib;

/// <summary>
/// The ALSA library writes a line to standard error for every configuration step that fails
/// while a device is looked for (some thirty on a machine without sound), before the audio
/// layer gives up. While the device is opened its error handler is a quiet one that only counts;
/// the host then says in one line what came of it. Nothing happens where the library is absent.
/// </summary>
internal sealed class AlsaMessages : IDisposable
{
    private static int swallowed;

    private readonly nint library;
    private readonly nint setHandler;

    private AlsaMessages(nint library, nint setHandler)
    {
        this.library = library;
        this.setHandler = setHandler;
    }

    /// <summary>Lines held back since the process started.</summary>
    public static int Swallowed => Volatile.Read(ref swallowed);

    /// <summary>Holds ALSA's messages back until disposed; null (nothing done) when there is no ALSA library.</summary>
    public static unsafe AlsaMessages? Quiet()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var library))
        {
            return null;
        }
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler))
        {
            NativeLibrary.Free(library);
            return null;
        }
        _ = ((delegate* unmanaged<delegate* unmanaged<byte*, int, byte*, int, byte*, void>, int>)setHandler)(&Count);
        return new AlsaMessages(library, setHandler);
    }

    /// <summary>Gives ALSA its own handler back.</summary>
    public unsafe void Dispose()
    {
        _ = ((delegate* unmanaged<delegate* unmanaged<byte*, int, byte*, int, byte*, void>, int>)setHandler)(null);
        NativeLibrary.Free(library);
    }

    // The handler is variadic in C; the arguments after the format are never read, so a fixed
    // signature is a safe receiver.
    [UnmanagedCallersOnly]
    private static unsafe void Count(byte* file, int line, byte* function, int error, byte* format) =>
        Interlocked.Increment(ref swallowed);
}
