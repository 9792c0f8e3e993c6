namespace Zorva.Engine.Particles;

/// <summary>
/// The particle systems of one world that have something to do (emitting, or particles left to
/// age), advanced once per frame after layout (so emitters inside canvases emit from where the
/// layout put them), in the order they started. A stopped, paused or inactive system is not in
/// the list and costs nothing.
/// </summary>
internal sealed class ParticleSimulator
{
    private readonly World world;
    private readonly List<ParticleSystem> running = [];
    private bool stepping;
    private uint seeds;

    public ParticleSimulator(World world)
    {
        this.world = world;
    }

    public int Count => running.Count;

    public static ParticleSimulator Of(World world) => world.Particles;

    /// <summary>Seeds for systems with the automatic seed, in the order they first play: the same steps give the same particles.</summary>
    public uint NextSeed() => ++seeds * 2654435761u;

    public void Add(ParticleSystem system)
    {
        if (!system.InSimulation)
        {
            system.InSimulation = true;
            running.Add(system);
        }
    }

    /// <summary>Takes the system out at the next step (it may be the one stepping now).</summary>
    public void Remove(ParticleSystem system)
    {
        if (!system.InSimulation)
        {
            return;
        }
        system.InSimulation = false;
        if (!stepping)
        {
            running.Remove(system);
        }
    }

    /// <summary>Advances every running system by this frame's time.</summary>
    public void Step()
    {
        stepping = true;
        var time = world.Time;
        var kept = 0;
        // Systems started by a step join the end and step this frame too.
        for (var i = 0; i < running.Count; i++)
        {
            var system = running[i];
            if (system.InSimulation && !system.IsDestroyed)
            {
                try
                {
                    system.Simulate(system.UseUnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime);
                }
                catch (Exception exception)
                {
                    Logger.LogError("Particle system on '{0}' failed and is stopped: {1}: {2}", system.Name, exception.GetType().Name, exception.Message);
                    system.Stop(false, ParticleStopBehavior.StopEmittingAndClear);
                }
            }
            if (system.InSimulation && !system.IsDestroyed && system.NeedsSimulation)
            {
                running[kept++] = system;
            }
            else
            {
                system.InSimulation = false;
            }
        }
        running.RemoveRange(kept, running.Count - kept);
        stepping = false;
    }
}
