namespace Zorva.Engine;

/// <summary>
/// Runs a world without a window: frames are stepped by the caller with a given frame time and
/// input is injected. Time advances per frame, never from the wall clock, so every run of the
/// same steps gives the same result.
/// </summary>
public sealed class HeadlessHost
{
    public const float DefaultFrameTime = 1f / 60f;

    public HeadlessHost(WorldOptions? options = null)
    {
        World = new World(options);
    }

    public World World { get; }

    /// <summary>Events queued here reach the world at the start of the next frame.</summary>
    public InjectedInput Input { get; } = new();

    public int FramesRun { get; private set; }

    /// <summary>What the last frame would have drawn, back to front; kept instead of drawn.</summary>
    public IReadOnlyList<Render.DrawItem> DrawnItems => World.RenderList.Items;

    /// <summary>
    /// The 3D items the last frame would have drawn, in drawing order (before the flat ones);
    /// their program values are in <see cref="Render.RenderList.ValuesOf"/>.
    /// </summary>
    public IReadOnlyList<Render.DrawItem3D> DrawnItems3D => World.RenderList.Items3D;

    public void RunFrame(float deltaTime = DefaultFrameTime)
    {
        World.Step(deltaTime, Input);
        FramesRun++;
    }

    public void RunFrames(int count, float deltaTime = DefaultFrameTime)
    {
        for (var i = 0; i < count; i++)
        {
            RunFrame(deltaTime);
        }
    }

    /// <summary>
    /// Runs frames until the condition holds (checked before each frame) or
    /// <paramref name="maxFrames"/> have run; true when the condition was met.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames, float deltaTime = DefaultFrameTime)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            RunFrame(deltaTime);
        }
        return condition();
    }
}
