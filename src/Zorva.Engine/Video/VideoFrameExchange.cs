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

    /// <summary>Visible picture width; the decoder's buffer may be wider.</summary>
    public int Width { get; private set; }

    /// <summary>Visible picture height; the decoder's buffer may be taller.</summary>
    public int Height { get; private set; }

    public int ByteCount => Width * Height * 4;

    private int bufferWidth;

    /// <summary>Frames handed over since the last <see cref="Allocate"/>.</summary>
    public long FramesDelivered { get; private set; }

    /// <summary>
    /// Makes the two buffers for pictures of the decoder's buffer size, of which the top-left
    /// visible part is handed over (decoder thread, once per format).
    /// </summary>
    public void Allocate(int width, int height, int visibleWidth, int visibleHeight)
    {
        lock (gate)
        {
            FreeBuffers();
            bufferWidth = width;
            Width = Math.Clamp(visibleWidth, 1, width);
            Height = Math.Clamp(visibleHeight, 1, height);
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
            if (bufferWidth == Width)
            {
                Marshal.Copy(pending, rgba, 0, rgba.Length);
            }
            else
            {
                var row = Width * 4;
                for (var y = 0; y < Height; y++)
                {
                    Marshal.Copy(pending + (y * bufferWidth * 4), rgba, y * row, row);
                }
            }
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
        bufferWidth = 0;
    }
}
