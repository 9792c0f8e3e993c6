/*
 * Checks the life of a particle system: when it emits, how its particles move, change and die, and
 * what play, pause, stop, clear and deactivation do to it. Each test configures a system through
 * the setUp callback of ParticleScene.System, which runs before the system is activated, then
 * advances whole frames and reads counts or particle states. A frame is 0.125 s, so a rate of 8
 * per second gives exactly one particle per frame. Particles live 100 s unless a test shortens
 * that, so counts otherwise change through emission, stopping or clearing.
 */
using System.Numerics;
using Zorva.Engine.Particles;
using Zorva.Engine.Render;

namespace Zorva.Engine.Tests.Particles;

public class ParticleSystemTests
{
    private readonly ParticleScene scene = new();

    /// <summary>
    /// A frame fires the bursts from its start time up to, but not including, its end. The burst at
    /// 0.5 s therefore belongs to the fifth frame, which spans 0.5 to 0.625 s. With three cycles
    /// 0.25 s apart the shots fall at 0, 0.25 and 0.5 s: three frames reach 0.375 s and hold two
    /// shots, 2 x 5 = 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 30, 1, 0.01f, 1, 30)] // a burst at the start fires in the first frame
    [InlineData(0.5f, 12, 1, 0.01f, 4, 0)] // not yet: 4 frames are 0.5 s, the burst at 0.5 s is still ahead
    [InlineData(0.5f, 12, 1, 0.01f, 5, 12)]
    [InlineData(0f, 5, 3, 0.25f, 1, 5)] // cycles come one interval apart
    [InlineData(0f, 5, 3, 0.25f, 3, 10)]
    [InlineData(0f, 5, 3, 0.25f, 8, 15)] // and stop after their count
    public void Bursts_emit_their_count_at_their_times(float time, int count, int cycles, float interval, int frames, int expected)
    {
        var system = scene.System("burst", setUp: s => s.Bursts = [new ParticleBurst(time, count, cycles, interval)]);

        scene.Run(frames);

        Assert.Equal(expected, system.ParticleCount);
    }

    [Fact]
    public void A_looping_system_fires_its_bursts_again_every_loop()
    {
        var system = scene.System("loop", setUp: s =>
        {
            // One loop is exactly eight frames, so the burst at time 0 is due again in the ninth.
            // The first three particles are still alive then, which makes 3 + 3 = 6.
            s.Duration = 1f;
            s.Bursts = [new ParticleBurst(0f, 3)];
        });

        scene.Run(8); // one second: the first loop
        Assert.Equal(3, system.ParticleCount);
        scene.Run(1); // the second loop begins
        Assert.Equal(6, system.ParticleCount);
    }

    [Fact]
    public void Rate_over_time_emits_that_many_per_second()
    {
        var system = scene.System("rate", setUp: s => s.RateOverTime = 8f);

        scene.Run(8);

        Assert.Equal(8, system.ParticleCount);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_lifetime_and_a_finished_system_is_no_longer_alive()
    {
        var system = scene.System("short", setUp: s =>
        {
            s.Looping = false;
            // Emission ends after two frames while the particles last four, so there is a stretch
            // where IsEmitting is false but particles remain.
            s.Duration = 0.25f;
            s.StartLifetime = 0.5f;
            s.Bursts = [new ParticleBurst(0f, 10)];
        });

        // Particles emitted in this frame have age 0 at its end, so the next three frames bring
        // them to 0.375 s and the fourth to 0.5 s.
        scene.Run(1);
        Assert.Equal(10, system.ParticleCount);
        Assert.True(system.IsAlive());
        scene.Run(3); // aged 0.375 s
        Assert.Equal(10, system.ParticleCount);
        Assert.False(system.IsEmitting); // its duration is over
        scene.Run(1); // aged 0.5 s: dead
        Assert.Equal(0, system.ParticleCount);
        Assert.False(system.IsAlive());
        Assert.True(system.IsStopped);
        Assert.Equal(0, ParticleSimulator.Of(scene.World).Count); // nothing left to simulate
    }

    [Fact]
    public void A_start_delay_holds_emission_back()
    {
        var system = scene.System("late", setUp: s =>
        {
            // The delay shifts the system's own clock: the burst at time 0 waits for four frames
            // and fires in the fifth.
            s.StartDelay = 0.5f;
            s.Bursts = [new ParticleBurst(0f, 4)];
        });

        scene.Run(4);
        Assert.Equal(0, system.ParticleCount);
        scene.Run(1);
        Assert.Equal(4, system.ParticleCount);
    }

    [Fact]
    public void Max_particles_caps_emission()
    {
        var system = scene.System("capped", setUp: s =>
        {
            // The burst asks for 50 and is cut to the 20 that fit. The second frame shows that the
            // count stays there.
            s.MaxParticles = 20;
            s.Bursts = [new ParticleBurst(0f, 50)];
        });

        scene.Run(2);

        Assert.Equal(20, system.ParticleCount);
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.Local, 250f)] // follows the moved parent
    [InlineData(ParticleSimulationSpace.World, 200f)] // stays where it was emitted
    public void Local_particles_move_with_their_parent_and_world_particles_stay(ParticleSimulationSpace space, float drawnX)
    {
        var parent = scene.Root.SceneObject.CreateChild("parent", true);
        var system = scene.System("fx", parent.Transform, s =>
        {
            s.SimulationSpace = space;
            s.Bursts = [new ParticleBurst(0f, 1)];
        });
        // The particle must exist before the parent moves, otherwise both spaces would emit it at
        // the new place and look alike.
        scene.Run(1);

        ((LayoutRect)parent.Transform).AnchoredPosition = new Vector2(50f, 0f);
        scene.Run(1);

        var item = Assert.Single(scene.ItemsOf(system.SceneObject));
        // The canvas centre is x = 200. The parent's shift of 50 carries a local particle to 250
        // and leaves a world particle at 200.
        Assert.Equal(new Vector2(drawnX, 150f), ParticleScene.QuadCentre(item, 0));
        var stored = system.GetParticle(0).Position;
        // Stored positions are in the simulation space: a local particle keeps zero although it is
        // drawn at 250, while a world particle holds the canvas centre.
        Assert.Equal(space == ParticleSimulationSpace.Local ? Vector3.Zero : new Vector3(200f, 150f, 0f), stored);
    }

    [Fact]
    public void Speed_and_gravity_move_particles_each_frame()
    {
        var system = scene.System("fall", setUp: s =>
        {
            s.StartSpeed = 8f;
            s.GravityModifier = 1f;
            s.Bursts = [new ParticleBurst(0f, 1)];
        });
        scene.Run(1); // emitted at the end of the first step, not moved yet

        scene.Run(2);

        var p = system.GetParticle(0);
        var dt = ParticleScene.Frame;
        // Two steps have acted on the particle, since the frame that emitted it does not move it.
        // With g for Gravity the velocity is 8 - 0.25g and the height 1 - 0.015625g + 1 - 0.03125g
        // = 2 - 0.046875g. Moving before adding gravity would give a different height.
        var expectedVelocity = 8f - ParticleSystem.Gravity * 2 * dt;
        Assert.Equal(expectedVelocity, p.Velocity.Y, 4);
        // Each step adds gravity, then moves by the new velocity.
        var expectedY = (8f - ParticleSystem.Gravity * dt) * dt + expectedVelocity * dt;
        Assert.Equal(expectedY, p.Position.Y, 4);
        Assert.Equal(0f, p.Position.X, 4);
    }

    [Fact]
    public void Size_colour_and_rotation_change_over_the_lifetime()
    {
        var system = scene.System("fade", setUp: s =>
        {
            s.StartLifetime = 1f;
            s.StartSize = 10f;
            s.SizeOverLifetime = new Vector2(1f, 3f);
            s.StartColor = new Color(1f, 0.5f, 1f, 1f);
            s.ColorOverLifetimeEnd = new Color(1f, 1f, 0f, 0f);
            s.StartRotation = 10f;
            s.RotationOverLifetime = 80f;
            s.Bursts = [new ParticleBurst(0f, 1)];
        });
        scene.Run(1);

        // At age 0.5 the size factor is halfway from 1 to 3, so 10 x 2 = 20. The colour factor is
        // halfway from white to the end colour, (1, 1, 0.5, 0.5), and multiplies the start colour.
        // The rotation is 10 + 80 x 0.5 = 50.
        scene.Run(4); // half its life

        var p = system.GetParticle(0);
        Assert.Equal(0.5f, p.NormalizedAge, 4);
        Assert.Equal(20f, p.Size, 3);
        Assert.Equal(new Color(1f, 0.5f, 0.5f, 0.5f), p.Color);
        Assert.Equal(50f, p.Rotation, 3);
        var quad = Assert.Single(scene.ItemsOf(system.SceneObject)).Mesh!;
        Assert.Equal(20f, Vector2.Distance(quad.Positions[0], quad.Positions[1]), 3); // the quad's side is the size in pixels
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_another_seed_others()
    {
        // Only the name and the seed differ between the three systems, so a difference in their
        // particles can come from nothing but the seed.
        ParticleSystem Make(string name, uint seed) => scene.System(name, setUp: s =>
        {
            s.RandomSeed = seed;
            s.StartSpeed = 10f;
            s.ShapeAngle = 60f;
            s.ShapeRadius = 5f;
            s.Bursts = [new ParticleBurst(0f, 8)];
        });
        var a = Make("a", 11);
        var b = Make("b", 11);
        var c = Make("c", 12);

        scene.Run(3);

        var (pa, pb, pc) = (new ParticleState[8], new ParticleState[8], new ParticleState[8]);
        Assert.Equal(8, a.GetParticles(pa));
        b.GetParticles(pb);
        c.GetParticles(pc);
        Assert.Equal(pa, pb);
        Assert.NotEqual(pa.Select(p => p.Position), pc.Select(p => p.Position));
        // Measures the angle from straight up, positive towards the left: a velocity of (-1, 1)
        // gives 45 degrees. ShapeAngle is thus the widest deviation to either side.
        Assert.All(pa, p => Assert.InRange(MathF.Atan2(-p.Velocity.X, p.Velocity.Y) * 180f / MathF.PI, -60f, 60f));
    }

    [Fact]
    public void Pause_freezes_particles_and_play_resumes_them()
    {
        var system = scene.System("paused", setUp: s =>
        {
            s.StartSpeed = 8f;
            s.RateOverTime = 8f;
        });
        scene.Run(2);
        var before = system.GetParticle(0).Position;
        var count = system.ParticleCount;

        system.Pause();
        scene.Run(4);

        Assert.True(system.IsPaused);
        Assert.Equal(before, system.GetParticle(0).Position);
        Assert.Equal(count, system.ParticleCount);
        Assert.Single(scene.ItemsOf(system.SceneObject)); // paused particles still show
        // A paused system leaves the simulator although its particles are still drawn, and Play
        // has to bring it back.
        Assert.Equal(0, ParticleSimulator.Of(scene.World).Count);

        system.Play();
        scene.Run(1);
        Assert.NotEqual(before, system.GetParticle(0).Position);
        // The four paused frames are not made up for: one frame after resuming adds one particle,
        // not five.
        Assert.Equal(count + 1, system.ParticleCount);
    }

    [Theory]
    [InlineData(ParticleStopBehavior.StopEmitting, 4)]
    [InlineData(ParticleStopBehavior.StopEmittingAndClear, 0)]
    public void Stop_ends_emission_and_optionally_clears(ParticleStopBehavior behavior, int left)
    {
        var system = scene.System("stop", setUp: s => s.RateOverTime = 8f);
        // Four frames at one particle each give the four that StopEmitting leaves behind. They
        // live 100 s, so the system is still alive four frames later although IsPlaying is already
        // false.
        scene.Run(4);

        system.Stop(true, behavior);
        scene.Run(4);

        Assert.False(system.IsPlaying);
        Assert.Equal(left, system.ParticleCount);
        Assert.Equal(left > 0, system.IsAlive());
    }

    [Fact]
    public void A_stopped_system_adds_no_draw_items_and_is_not_simulated()
    {
        var system = scene.System("idle", setUp: s => s.Bursts = [new ParticleBurst(0f, 3)]);
        scene.Run(1);
        Assert.Single(scene.ItemsOf(system.SceneObject));

        system.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
        scene.Run(1);

        Assert.Empty(scene.ItemsOf(system.SceneObject));
        Assert.Equal(0, ParticleSimulator.Of(scene.World).Count);
        Assert.Equal(0, system.SceneObject.GetComponent<ParticleSystemRenderer>()!.DrawnParticleCount);
    }

    [Fact]
    public void Play_and_stop_reach_systems_below_unless_asked_not_to()
    {
        // Without PlayOnAwake neither system starts when activated, so what plays afterwards is
        // due to the Play calls.
        var parent = scene.System("parent", setUp: s => s.PlayOnAwake = false);
        var child = scene.System("child", parent.Transform, s => s.PlayOnAwake = false);

        parent.Play(withChildren: false);
        Assert.True(parent.IsPlaying);
        Assert.False(child.IsPlaying);

        // The parent is already playing here, yet the call still has to start the child.
        parent.Play();
        Assert.True(child.IsPlaying);

        // Gives the child living particles before the stop, which must then clear and stop it
        // through the parent.
        child.Emit(2);
        Assert.True(parent.IsAlive());
        parent.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
        Assert.False(parent.IsAlive());
        Assert.False(child.IsPlaying);
    }

    [Fact]
    public void Clear_removes_the_living_particles_and_emission_goes_on()
    {
        var system = scene.System("clear", setUp: s => s.RateOverTime = 8f);
        scene.Run(3);

        // Clear leaves the system playing, so the next frame emits its usual single particle.
        system.Clear();
        Assert.Equal(0, system.ParticleCount);
        scene.Run(1);

        Assert.Equal(1, system.ParticleCount);
    }

    [Fact]
    public void An_inactive_system_does_not_simulate_and_carries_on_when_active_again()
    {
        var system = scene.System("hidden", setUp: s => s.RateOverTime = 8f);
        scene.Run(2);
        // Deactivating keeps the two particles and the emission state but hides them. On return
        // the system resumes instead of starting over, so one more frame gives 2 + 1 = 3.
        system.SceneObject.SetActive(false);
        scene.Run(4);
        Assert.Equal(2, system.ParticleCount);
        Assert.Empty(scene.ItemsOf(system.SceneObject));

        system.SceneObject.SetActive(true);
        scene.Run(1);

        Assert.Equal(3, system.ParticleCount);
    }

    [Fact]
    public void Reading_a_particle_out_of_range_throws()
    {
        var system = scene.System("none");

        // With no particles even index 0 is out of range, whereas the bulk read reports 0 and does
        // not throw.
        Assert.Throws<ArgumentOutOfRangeException>(() => system.GetParticle(0));
        Assert.Equal(0, system.GetParticles(new ParticleState[4]));
    }
}
