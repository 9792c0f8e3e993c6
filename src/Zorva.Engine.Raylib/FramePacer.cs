using System.Diagnostics;

namespace Zorva.Engine.Raylib;

/// <summary>
/// Holds frames to a target rate by sleeping out the rest of each frame (never spinning), and
/// measures the real time between frames. A frame that overran starts the next one at once.
/// </summary>
public sealed class FramePacer
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private long frameStart;

    /// <summary>Seconds the previous frame took, sleep included.</summary>
    public float LastFrameTime { get; private set; }

    /// <summary>Marks the start of a frame and returns the time since the previous start.</summary>
    public float BeginFrame()
    {
        var now = clock.ElapsedTicks;
        LastFrameTime = frameStart == 0 ? 0f : (float)((now - frameStart) / (double)Stopwatch.Frequency);
        frameStart = now;
        return LastFrameTime;
    }

    /// <summary>Sleeps until one frame at <paramref name="framesPerSecond"/> has passed since <see cref="BeginFrame"/>.</summary>
    public void WaitForFrameEnd(int framesPerSecond)
    {
        if (framesPerSecond <= 0)
        {
            return;
        }
        var frameTicks = Stopwatch.Frequency / framesPerSecond;
        var remaining = frameStart + frameTicks - clock.ElapsedTicks;
        var milliseconds = (int)(remaining * 1000 / Stopwatch.Frequency);
        if (milliseconds > 0)
        {
            Thread.Sleep(milliseconds);
        }
    }
}
