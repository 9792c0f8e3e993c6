using System.Runtime.CompilerServices;

namespace Zorva.Engine.Particles;

/// <summary>
/// The particle systems of one world that have something to do (emitting, or particles left to
/// age), advanced once per frame at the layout stage, after late updates, in the order they
/// started. A stopped, paused or inactive system is not in the list and costs nothing.
/// </summary>
internal sealed class ParticleSimulator
{
    private static readonly ConditionalWeakTable<World, ParticleSimulator> Simulators = new();

    private readonly World world;
    private readonly List<ParticleSystem> running = [];
    private bool stepping;

    private ParticleSimulator(World world)
    {
        this.world = world;
        world.AddFrameStep(FrameStage.Layout, Step);
    }

    public int Count => running.Count;

    public static ParticleSimulator Of(World world) => Simulators.GetValue(world, static w => new ParticleSimulator(w));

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

    private void Step()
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
