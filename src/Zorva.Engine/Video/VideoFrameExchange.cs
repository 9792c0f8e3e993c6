using System.Runtime.InteropServices;

namespace Zorva.Engine.Video;

/// <summary>
/// Hands decoded pictures from the decoder's thread to the main thread without allocating per
/// frame: the decoder writes into one native buffer, a finished picture is swapped with the
/// pending one, and the main thread copies the pending one out. The buffers are made once per
/// picture size.
/// </summary>
internal sealed class VideoFrameExchange : IDisposable
{
    private readonly object gate = new();
    private IntPtr writing;
    private IntPtr pending;
    private bool hasFrame;
    private bool disposed;

    /// <summary>Called on the decoder's thread after each handed-over picture.</summary>
    public Action? Published { get; set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public int ByteCount => Width * Height * 4;

    /// <summary>Frames handed over since the last <see cref="Allocate"/>.</summary>
    public long FramesDelivered { get; private set; }

    /// <summary>Makes the two buffers for a picture of that size (decoder thread, once per format).</summary>
    public void Allocate(int width, int height)
    {
        lock (gate)
        {
            FreeBuffers();
            Width = width;
            Height = height;
            var bytes = checked(width * height * 4);
            writing = Marshal.AllocHGlobal(bytes);
            pending = Marshal.AllocHGlobal(bytes);
            hasFrame = false;
            FramesDelivered = 0;
        }
    }

    /// <summary>The buffer the decoder writes the next picture into.</summary>
    public IntPtr WriteBuffer
    {
        get
        {
            lock (gate)
            {
                return writing;
            }
        }
    }

    /// <summary>The decoder finished a picture in <see cref="WriteBuffer"/>.</summary>
    public void Publish()
    {
        lock (gate)
        {
            if (writing == IntPtr.Zero)
            {
                return;
            }
            (writing, pending) = (pending, writing);
            hasFrame = true;
            FramesDelivered++;
        }
        Published?.Invoke();
    }

    /// <summary>Copies the newest picture into <paramref name="rgba"/> when one arrived since the last call.</summary>
    public bool TryTake(byte[] rgba)
    {
        lock (gate)
        {
            if (!hasFrame || pending == IntPtr.Zero || rgba.Length != ByteCount)
            {
                return false;
            }
            Marshal.Copy(pending, rgba, 0, rgba.Length);
            hasFrame = false;
            return true;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }
            disposed = true;
            FreeBuffers();
        }
    }

    private void FreeBuffers()
    {
        if (writing != IntPtr.Zero)
        {
            Marshal.FreeHGlobal(writing);
        }
        if (pending != IntPtr.Zero)
        {
            Marshal.FreeHGlobal(pending);
        }
        writing = IntPtr.Zero;
        pending = IntPtr.Zero;
        Width = 0;
        Height = 0;
    }
}
