/*
 * Checks that the engine limits on particles per system and on trail points hold, and that running
 * into one writes a single error line however many frames follow. The constructor swaps the static
 * Logger.Console for a recording one and Dispose puts the old one back, so a test reads its errors
 * from console.Lines. Each test builds its own host, with a limit low enough to reach in a few
 * frames.
 */
using Zorva.Engine.Particles;
using Zorva.Engine.Render;
using Zorva.Engine.Tests.Render;

namespace Zorva.Engine.Tests.Particles;

/// <summary>Replaces the process-wide log console, so it runs with the other tests that do.</summary>
[Collection(nameof(LoggerConsoleCollection))]
public sealed class ParticleLimitTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the console that was in
    /// place before the swap.
    /// </summary>
    private readonly ILogConsole previousConsole = Logger.Console;
    private readonly ErrorLines console = new();

    public ParticleLimitTests() => Logger.Console = console;

    public void Dispose() => Logger.Console = previousConsole;

    [Fact]
    public void Asking_for_more_particles_than_the_engine_limit_refuses_to_play_with_one_line()
    {
        var host = new HeadlessHost(new WorldOptions { Limits = new EngineLimits { MaxParticlesPerSystem = 100 } });
        var obj = host.World.CreateObject("huge");
        // Kept inactive until MaxParticles is set, so the first attempt to play already sees 101
        // against the limit of 100.
        obj.SetActive(false);
        var system = obj.AddComponent<ParticleSystem>();
        system.MaxParticles = 101;

        obj.SetActive(true);
        host.RunFrames(2);

        Assert.False(system.IsPlaying);
        Assert.Equal(0, system.ParticleCount);
        Assert.Single(console.Lines, line => line.Contains("MaxParticlesPerSystem", StringComparison.Ordinal));

        // The limit itself is allowed: 100 of 100 plays, and the earlier refusal does not block a
        // later Play.
        system.MaxParticles = 100;
        system.Play();
        Assert.True(system.IsPlaying);
    }

    [Fact]
    public void A_trail_stops_growing_at_its_limit_with_one_line()
    {
        var host = new HeadlessHost(new WorldOptions { Limits = new EngineLimits { MaxTrailPoints = 16 } });
        var obj = host.World.CreateObject("comet");
        var trail = obj.AddComponent<TrailRenderer>();
        // A long time and no minimum distance rule out expiry and skipped points, which leaves the
        // limit to stop growth: 40 moves, 16 points.
        trail.Time = 100f;
        trail.MinVertexDistance = 0f;

        for (var i = 0; i < 40; i++)
        {
            obj.Transform.LocalPosition = new System.Numerics.Vector3(i, 0f, 0f);
            host.RunFrame();
        }

        Assert.Equal(16, trail.PositionCount);
        Assert.Single(console.Lines, line => line.Contains("MaxTrailPoints", StringComparison.Ordinal));
    }

    private sealed class ErrorLines : ILogConsole
    {
        private readonly List<string> lines = [];

        public IReadOnlyList<string> Lines
        {
            get
            {
                // Returns a copy made under the lock that Write takes, so a caller can enumerate
                // it while lines are still being added.
                lock (lines)
                {
                    return lines.ToArray();
                }
            }
        }

        public void Write(LogSeverity severity, string line)
        {
            // Lower severities are dropped, so Assert.Single counts errors and is not upset by
            // other log output.
            if (severity == LogSeverity.Error)
            {
                lock (lines)
                {
                    lines.Add(line);
                }
            }
        }
    }
}
