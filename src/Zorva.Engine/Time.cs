namespace Zorva.Engine;

/// <summary>
/// The world's clocks. Time advances once per frame by the frame time the host passes in,
/// rather than by reading the wall clock, so a headless run is deterministic.
/// </summary>
public sealed class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;

    // Sums of float frame times drift below round numbers; waits and fixed steps allow for it.
    internal const double Tolerance = 1e-6;

    private float timeScale = 1f;
    private float fixedDeltaTime = DefaultFixedDeltaTime;
    private float deltaTime;
    private double elapsed;
    private double unscaledElapsed;
    private double fixedElapsed;
    private double fixedAccumulator;

    /// <summary>Scaled time of this frame; inside a fixed step, the fixed step.</summary>
    public float DeltaTime => InFixedStep ? fixedDeltaTime : deltaTime;

    /// <summary>Frame time unaffected by <see cref="TimeScale"/>.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Factor for scaled time: 1 is normal speed, 0 pauses scaled time and the fixed steps.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Scaled seconds since the first frame; inside a fixed step, the fixed-step clock.</summary>
    public float Elapsed => (float)(InFixedStep ? fixedElapsed : elapsed);

    public float UnscaledElapsed => (float)unscaledElapsed;

    /// <summary>Real seconds since start: the sum of the frame times, whatever the time scale.</summary>
    public float RealtimeSinceStartup => (float)unscaledElapsed;

    /// <summary>Frames begun so far; 0 before the first frame.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Length of one physics step; 0.02 s unless set.</summary>
    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set => fixedDeltaTime = float.IsFinite(value) && value > 0f ? value : DefaultFixedDeltaTime;
    }

    /// <summary>The longest frame time the scaled clocks take in; longer frames are cut to it.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public bool InFixedStep { get; private set; }

    internal double ElapsedPrecise => elapsed;

    internal double RealtimePrecise => unscaledElapsed;

    internal void BeginFrame(float frameTime)
    {
        if (!float.IsFinite(frameTime) || frameTime < 0f)
        {
            frameTime = 0f;
        }
        FrameCount++;
        UnscaledDeltaTime = frameTime;
        unscaledElapsed += frameTime;
        deltaTime = Math.Min(frameTime, MaximumDeltaTime) * timeScale;
        elapsed += deltaTime;
        fixedAccumulator += deltaTime;
    }

    /// <summary>Takes one fixed step from the accumulated scaled time, if a whole step is there.</summary>
    internal bool BeginFixedStep()
    {
        if (fixedAccumulator + Tolerance < fixedDeltaTime)
        {
            return false;
        }
        fixedAccumulator -= fixedDeltaTime;
        fixedElapsed += fixedDeltaTime;
        InFixedStep = true;
        return true;
    }

    internal void EndFixedStep() => InFixedStep = false;
}
