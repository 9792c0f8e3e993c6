using System.Numerics;

namespace Zorva.Engine.Particles;

/// <summary>
/// Emits particles from its object and moves them: at a rate per second and per unit moved, in
/// bursts, for <see cref="Duration"/> seconds per loop (looping or once), each particle starting
/// with the start values and changing its size, colour and rotation over its lifetime, pulled by
/// gravity, in the system's own space or in world space. A <see cref="ParticleSystemRenderer"/>
/// on the same object draws them.
/// </summary>
/// <remarks>
/// Particles are emitted in the system's local XY plane, in a cone of <see cref="ShapeAngle"/>
/// degrees around its up axis, from a disc of <see cref="ShapeRadius"/>. The random sequence
/// comes from <see cref="RandomSeed"/> (or a seed the world hands out in order), so the same
/// steps give the same particles. Storage grows with the number of living particles up to
/// <see cref="MaxParticles"/> and is then reused: a running system allocates nothing per frame.
/// </remarks>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>World units per second squared that a gravity modifier of 1 pulls with, downwards.</summary>
    public const float Gravity = 9.81f;

    private static int autoSeeds;

    private Particle[] particles = [];
    private int count;
    private int[] burstCycles = [];
    private ParticleRandom random;
    private float time;
    private float delayLeft;
    private float rateCarry;
    private float distanceCarry;
    private Vector3 lastEmitterPosition;
    private bool playing;
    private bool paused;
    private bool emitting;
    private bool seeded;
    private int maxParticles = 1000;

    /// <summary>Seconds of one loop of emission.</summary>
    public float Duration { get; set; } = 5f;

    public bool Looping { get; set; } = true;

    /// <summary>Starts playing when the object becomes active (and the system is not playing).</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Seconds from play until emission begins.</summary>
    public float StartDelay { get; set; }

    /// <summary>Seconds each particle lives.</summary>
    public float StartLifetime { get; set; } = 5f;

    /// <summary>Units per second along the emission direction.</summary>
    public float StartSpeed { get; set; } = 5f;

    public float StartSize { get; set; } = 1f;

    /// <summary>Degrees, counter-clockwise on screen.</summary>
    public float StartRotation { get; set; }

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Multiplies <see cref="Gravity"/>; 0 for none.</summary>
    public float GravityModifier { get; set; }

    public ParticleSimulationSpace SimulationSpace { get; set; }

    /// <summary>Multiplies the frame time the system advances by.</summary>
    public float SimulationSpeed { get; set; } = 1f;

    /// <summary>Advances on real time, whatever the time scale.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>The most particles alive at once; emission beyond it is dropped.</summary>
    public int MaxParticles
    {
        get => maxParticles;
        set => maxParticles = Math.Max(0, value);
    }

    public bool EmissionEnabled { get; set; } = true;

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;

    /// <summary>Particles per world unit the system moves while emitting.</summary>
    public float RateOverDistance { get; set; }

    public ParticleBurst[] Bursts { get; set; } = [];

    /// <summary>Half-angle in degrees of the emission cone around the local up axis; 0 emits straight up.</summary>
    public float ShapeAngle { get; set; } = 25f;

    /// <summary>Radius of the disc particles start from, in local units; 0 emits from the centre.</summary>
    public float ShapeRadius { get; set; }

    /// <summary>Size multipliers at birth (x) and at death (y), blended linearly over the lifetime.</summary>
    public Vector2 SizeOverLifetime { get; set; } = Vector2.One;

    /// <summary>Colour multiplier at birth; blended towards <see cref="ColorOverLifetimeEnd"/> at death.</summary>
    public Color ColorOverLifetimeStart { get; set; } = Color.White;

    public Color ColorOverLifetimeEnd { get; set; } = Color.White;

    /// <summary>Degrees per second every particle turns.</summary>
    public float RotationOverLifetime { get; set; }

    /// <summary>Each particle draws a trail behind it with the renderer's trail material.</summary>
    public bool TrailsEnabled { get; set; }

    /// <summary>Seconds of movement the trail of a particle reaches back.</summary>
    public float TrailLength { get; set; } = 0.1f;

    /// <summary>Trail width as a share of the particle's size.</summary>
    public float TrailWidth { get; set; } = 1f;

    /// <summary>With the automatic seed the world hands out seeds in order; otherwise <see cref="RandomSeed"/> is used.</summary>
    public bool UseAutoRandomSeed { get; set; } = true;

    public uint RandomSeed { get; set; }

    /// <summary>Living particles.</summary>
    public int ParticleCount => count;

    /// <summary>Seconds into the current loop.</summary>
    public float Time => time;

    /// <summary>Playing: started and not stopped (paused systems are still playing).</summary>
    public bool IsPlaying => playing;

    public bool IsPaused => paused;

    public bool IsStopped => !playing && count == 0;

    /// <summary>Emitting new particles now (playing, past its delay and its duration not over).</summary>
    public bool IsEmitting => emitting;

    internal bool InSimulation { get; set; }

    internal bool NeedsSimulation => IsActiveAndEnabled && !paused && (emitting || count > 0);

    /// <summary>Starts (or resumes a paused) emission; a stopped system starts from the beginning.</summary>
    public void Play(bool withChildren = true) => Apply(withChildren, Operation.Play, ParticleStopBehavior.StopEmitting);

    /// <summary>Stops emitting; the living particles play out or, when asked, are removed.</summary>
    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting) =>
        Apply(withChildren, Operation.Stop, behavior);

    /// <summary>Freezes the particles where they are; <see cref="Play"/> resumes.</summary>
    public void Pause(bool withChildren = true) => Apply(withChildren, Operation.Pause, default);

    /// <summary>Removes every living particle; emission goes on when playing.</summary>
    public void Clear(bool withChildren = true) => Apply(withChildren, Operation.Clear, default);

    /// <summary>True while the system (or, with children, one below it) is emitting or has particles.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (!withChildren)
        {
            return emitting || count > 0;
        }
        var found = false;
        Walk(system => found |= system.emitting || system.count > 0);
        return found;
    }

    /// <summary>Emits <paramref name="amount"/> particles now, playing or not.</summary>
    public void Emit(int amount)
    {
        if (amount <= 0 || !SceneObject.ActiveInHierarchy)
        {
            return;
        }
        EnsureSeed();
        lastEmitterPosition = Transform.Position;
        Spawn(amount);
        JoinSimulation();
    }

    /// <summary>Copies the living particles into <paramref name="into"/>; the number copied.</summary>
    public int GetParticles(Span<ParticleState> into)
    {
        var n = Math.Min(into.Length, count);
        for (var i = 0; i < n; i++)
        {
            into[i] = StateOf(i);
        }
        return n;
    }

    public ParticleState GetParticle(int index)
    {
        if ((uint)index >= (uint)count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"there are {count} particles");
        }
        return StateOf(index);
    }

    /// <summary>Advances the system by <paramref name="deltaTime"/> seconds (before its speed is applied).</summary>
    internal void Simulate(float deltaTime)
    {
        var dt = deltaTime * SimulationSpeed;
        if (dt <= 0f || paused)
        {
            return;
        }
        AgeParticles(dt);
        if (emitting)
        {
            AdvanceEmission(dt);
        }
    }

    internal ParticleState StateOf(int index)
    {
        ref readonly var p = ref particles[index];
        var t = p.Lifetime > 0f ? Math.Clamp(p.Age / p.Lifetime, 0f, 1f) : 1f;
        var sizeFactor = SizeOverLifetime.X + (SizeOverLifetime.Y - SizeOverLifetime.X) * t;
        var (from, to) = (ColorOverLifetimeStart, ColorOverLifetimeEnd);
        var over = new Color(from.R + (to.R - from.R) * t, from.G + (to.G - from.G) * t, from.B + (to.B - from.B) * t, from.A + (to.A - from.A) * t);
        var start = StartColor;
        var color = new Color(start.R * over.R, start.G * over.G, start.B * over.B, start.A * over.A);
        return new ParticleState(p.Position, p.Velocity, StartSize * sizeFactor, color, p.Rotation, p.Age, p.Lifetime);
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake && !playing)
        {
            Play(false);
            return;
        }
        JoinSimulation();
    }

    protected override void OnDisable()
    {
        if (InSimulation)
        {
            ParticleSimulator.Of(World).Remove(this);
        }
    }

    private void Apply(bool withChildren, Operation operation, ParticleStopBehavior behavior)
    {
        if (!withChildren)
        {
            Run(operation, behavior);
            return;
        }
        Walk(system => system.Run(operation, behavior));
    }

    private void Run(Operation operation, ParticleStopBehavior behavior)
    {
        switch (operation)
        {
            case Operation.Play:
                PlayOwn();
                break;
            case Operation.Stop:
                playing = false;
                paused = false;
                emitting = false;
                if (behavior == ParticleStopBehavior.StopEmittingAndClear)
                {
                    count = 0;
                }
                if (count == 0)
                {
                    LeaveSimulation();
                }
                else
                {
                    JoinSimulation(); // a paused system that stops lets its particles play out
                }
                break;
            case Operation.Pause:
                if (playing || count > 0)
                {
                    paused = true;
                    LeaveSimulation();
                }
                break;
            case Operation.Clear:
                count = 0;
                if (!emitting)
                {
                    LeaveSimulation();
                }
                break;
        }
    }

    private void PlayOwn()
    {
        if (paused)
        {
            paused = false;
            JoinSimulation();
            return;
        }
        if (playing)
        {
            return;
        }
        if (maxParticles > World.Limits.MaxParticlesPerSystem)
        {
            Logger.LogError("Particle system on '{0}' asks for {1} particles, more than MaxParticlesPerSystem ({2}); it does not play.",
                Name, maxParticles, World.Limits.MaxParticlesPerSystem);
            return;
        }
        EnsureSeed();
        playing = true;
        emitting = true;
        time = 0f;
        delayLeft = Math.Max(0f, StartDelay);
        rateCarry = 0f;
        distanceCarry = 0f;
        lastEmitterPosition = Transform.Position;
        var bursts = Bursts ?? [];
        if (burstCycles.Length != bursts.Length)
        {
            burstCycles = new int[bursts.Length];
        }
        Array.Clear(burstCycles);
        JoinSimulation();
    }

    private void JoinSimulation()
    {
        if (SceneObject.Scene is not null && NeedsSimulation)
        {
            ParticleSimulator.Of(World).Add(this);
        }
    }

    private void LeaveSimulation()
    {
        if (InSimulation && SceneObject.Scene is not null)
        {
            ParticleSimulator.Of(World).Remove(this);
        }
    }

    private void EnsureSeed()
    {
        if (seeded)
        {
            return;
        }
        seeded = true;
        var seed = UseAutoRandomSeed ? (uint)Interlocked.Increment(ref autoSeeds) * 2654435761u : RandomSeed;
        random = new ParticleRandom(seed);
    }

    private void AgeParticles(float dt)
    {
        var gravity = Vector3.Zero;
        if (GravityModifier != 0f)
        {
            gravity = new Vector3(0f, -Gravity * GravityModifier, 0f);
            if (SimulationSpace == ParticleSimulationSpace.Local)
            {
                gravity = Transform.InverseTransformDirection(gravity);
            }
        }
        var turn = RotationOverLifetime * dt;
        var i = 0;
        while (i < count)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // The last living particle takes the dead one's place.
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += turn;
            i++;
        }
    }

    private void AdvanceEmission(float dt)
    {
        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            if (delayLeft > 0f)
            {
                return;
            }
            dt = -delayLeft;
            delayLeft = 0f;
            lastEmitterPosition = Transform.Position;
        }
        if (EmissionEnabled && RateOverDistance > 0f)
        {
            var position = Transform.Position;
            distanceCarry += Vector3.Distance(position, lastEmitterPosition) * RateOverDistance;
            lastEmitterPosition = position;
            var byDistance = (int)distanceCarry;
            distanceCarry -= byDistance;
            Spawn(byDistance);
        }
        var duration = Math.Max(Duration, 0.0001f);
        while (dt > 0f && emitting)
        {
            var step = Math.Min(dt, duration - time);
            var end = time + step;
            if (EmissionEnabled)
            {
                rateCarry += RateOverTime * step;
                var byRate = (int)rateCarry;
                rateCarry -= byRate;
                Spawn(byRate);
                FireBursts(end, end >= duration);
            }
            time = end;
            dt -= step;
            if (time < duration)
            {
                break;
            }
            if (!Looping)
            {
                time = duration;
                emitting = false;
                playing = false;
                break;
            }
            time = 0f;
            Array.Clear(burstCycles);
        }
    }

    /// <summary>Fires every burst cycle due before <paramref name="end"/> (up to and including it at a loop's end).</summary>
    private void FireBursts(float end, bool loopEnds)
    {
        var bursts = Bursts;
        if (bursts is null)
        {
            return;
        }
        for (var b = 0; b < bursts.Length && b < burstCycles.Length; b++)
        {
            var burst = bursts[b];
            var cycles = Math.Max(1, burst.Cycles);
            while (burstCycles[b] < cycles)
            {
                var at = burst.Time + burstCycles[b] * Math.Max(0f, burst.Interval);
                if (at > end || at == end && !loopEnds)
                {
                    break;
                }
                burstCycles[b]++;
                if (burst.Probability >= 1f || random.Next() < burst.Probability)
                {
                    Spawn(burst.Count);
                }
            }
        }
    }

    private void Spawn(int amount)
    {
        if (amount <= 0)
        {
            return;
        }
        var room = maxParticles - count;
        if (amount > room)
        {
            amount = room;
        }
        if (amount <= 0)
        {
            return;
        }
        EnsureRoom(count + amount);
        var world = SimulationSpace == ParticleSimulationSpace.World;
        var matrix = world ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        var rotation = world ? Transform.Rotation : Quaternion.Identity;
        var halfAngle = ShapeAngle * (MathF.PI / 180f);
        for (var n = 0; n < amount; n++)
        {
            var angle = random.NextSigned() * halfAngle;
            var direction = new Vector3(-MathF.Sin(angle), MathF.Cos(angle), 0f);
            var offset = Vector3.Zero;
            if (ShapeRadius > 0f)
            {
                var around = random.Next() * MathF.Tau;
                var distance = ShapeRadius * MathF.Sqrt(random.Next());
                offset = new Vector3(MathF.Cos(around) * distance, MathF.Sin(around) * distance, 0f);
            }
            ref var p = ref particles[count++];
            p.Position = world ? Vector3.Transform(offset, matrix) : offset;
            p.Velocity = (world ? Vector3.Transform(direction, rotation) : direction) * StartSpeed;
            p.Age = 0f;
            p.Lifetime = Math.Max(0.0001f, StartLifetime);
            p.Rotation = StartRotation;
        }
    }

    private void EnsureRoom(int needed)
    {
        if (needed <= particles.Length)
        {
            return;
        }
        var size = Math.Min(maxParticles, Math.Max(needed, Math.Max(16, particles.Length * 2)));
        Array.Resize(ref particles, size);
    }

    /// <summary>This system and every one below it (inactive ones included), parents first.</summary>
    private void Walk(Action<ParticleSystem> visit)
    {
        var pending = new Stack<Transform>();
        pending.Push(Transform);
        while (pending.Count > 0)
        {
            var t = pending.Pop();
            if (t.SceneObject.GetComponent<ParticleSystem>() is { } system)
            {
                visit(system);
            }
            for (var i = t.ChildCount - 1; i >= 0; i--)
            {
                pending.Push(t.GetChild(i));
            }
        }
    }

    private enum Operation
    {
        Play,
        Stop,
        Pause,
        Clear,
    }
}
