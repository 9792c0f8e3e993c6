using Zorva.Engine;

namespace Zorva.Benchmarks;

/// <summary>
/// Set-up steps for benchmarks that need the game in some state: frames are stepped until it is
/// reached, and a state never reached fails the set-up with what was seen, so a benchmark never
/// measures the wrong thing or reports nothing without saying why.
/// </summary>
internal static class FrameWait
{
    /// <summary>Steps frames of <paramref name="frameTime"/> until <paramref name="reached"/>; returns the frames it took.</summary>
    public static int Until(HeadlessHost host, Func<bool> reached, string state, Func<string> seen, float frameTime, int maxFrames = 1200)
    {
        for (var frame = 0; frame < maxFrames; frame++)
        {
            if (reached())
            {
                return frame;
            }
            host.RunFrame(frameTime);
        }
        if (reached())
        {
            return maxFrames;
        }
        throw new InvalidOperationException($"benchmark set-up: {state} not reached in {maxFrames} frames ({seen()})");
    }
}
