using System.Globalization;
using Zorva.Engine;
using Zorva.Engine.Input;

namespace Zorva.Player;

/// <summary>
/// Plays the game's tour as a person would: for each step of the script, its input goes through
/// the host's injected input (the same path the devices take), then the step waits frame by frame
/// until its screen is there, at most its bound, and reports it reached. The host calls
/// <see cref="AfterFrame"/> once after every frame; input queued there reaches the next frame.
/// The first step that fails ends the tour with a message naming it.
/// </summary>
public sealed class TourRun
{
    /// <summary>Frames the game may take to bring its Lua side up before the tour gives up.</summary>
    public const int StartFrames = 600;

    private readonly World world;
    private readonly InjectedInput input;
    private readonly Queue<List<InputEvent>> gesture = new();
    private int count = -1;
    private int next = 1;
    private int framesRun;
    private int framesWaited;
    private bool readyBefore;
    private TourStep? step;

    public TourRun(World world, InjectedInput input)
    {
        this.world = world ?? throw new ArgumentNullException(nameof(world));
        this.input = input ?? throw new ArgumentNullException(nameof(input));
    }

    /// <summary>Raised when a step's screen is there, in the frame that shows it.</summary>
    public event Action<TourStep>? Reached;

    /// <summary>Why the tour failed; null while it runs or when it ended well.</summary>
    public string? Failure { get; private set; }

    public bool Finished => Failure is not null || (count >= 0 && next > count && step is null);

    public bool Succeeded => Finished && Failure is null;

    /// <summary>The steps reached so far, in order (skipped ones are not among them).</summary>
    public List<TourStep> StepsReached { get; } = [];

    /// <summary>Ends the tour as failed (the window was closed, the game quit) if it has not ended.</summary>
    public void Abandon(string why)
    {
        if (!Finished)
        {
            Fail((step is null ? "the tour" : "tour step " + step) + " was cut short: " + why);
        }
    }

    public void AfterFrame()
    {
        if (Finished)
        {
            return;
        }
        framesRun++;
        if (count < 0 && !TryStart())
        {
            return;
        }
        // A step reached hands on at once: the next one's input goes out with the very next frame.
        while (!Finished)
        {
            if (step is null && !TryBegin())
            {
                return;
            }
            if (gesture.TryDequeue(out var events))
            {
                foreach (var e in events)
                {
                    input.Enqueue(e);
                }
                return;
            }
            if (!TourScript.TryReady(step!, out var ready, out var problem))
            {
                Fail(problem);
                return;
            }
            // Reached when the state held through a whole frame: the frame in which it came about may
            // still draw what that frame's own end undid (objects destroyed at its end are in its picture).
            var confirmed = ready && readyBefore;
            readyBefore = ready;
            if (!confirmed)
            {
                if (++framesWaited > step!.Frames)
                {
                    Fail($"tour step {step} did not reach its screen within {step.Frames} frames (waiting for {step.Waits})");
                }
                return;
            }
            var done = step!;
            step = null;
            StepsReached.Add(done);
            Logger.Log("Tour step {0} {1} reached after {2} frames.", done.Index.ToString(CultureInfo.InvariantCulture), done.Name, framesWaited.ToString(CultureInfo.InvariantCulture));
            Reached?.Invoke(done);
        }
    }

    private bool TryStart()
    {
        if (TourScript.TryCount(out var steps, out var problem))
        {
            if (steps == 0)
            {
                Fail("the tour script has no steps");
                return false;
            }
            count = steps;
            Logger.Log("Tour of {0} steps.", count.ToString(CultureInfo.InvariantCulture));
            return true;
        }
        if (framesRun >= StartFrames)
        {
            Fail($"the tour did not start within {StartFrames} frames: {problem}");
        }
        return false;
    }

    /// <summary>Reads the next step and queues its input; false when there is none left or it failed.</summary>
    private bool TryBegin()
    {
        while (next <= count)
        {
            if (!TourScript.TryRead(next++, out var read, out var problem))
            {
                Fail(problem);
                return false;
            }
            if (!TourScript.TrySkip(read, out var skip, out problem))
            {
                Fail(problem);
                return false;
            }
            if (skip)
            {
                Logger.Log("Tour step {0} {1} skipped: not part of this run.", read.Index.ToString(CultureInfo.InvariantCulture), read.Name);
                continue;
            }
            step = read;
            framesWaited = 0;
            readyBefore = false;
            return QueueInput(read);
        }
        return false;
    }

    private bool QueueInput(TourStep read)
    {
        var at = default(System.Numerics.Vector2);
        var pixelsPerUnit = 1f;
        if (read.Action != TourAction.None)
        {
            if (!TourScript.TryTarget(read, out var path, out var problem))
            {
                Fail(problem);
                return false;
            }
            if (string.IsNullOrEmpty(path) || TourTargets.Find(world, path) is not { } target)
            {
                Fail($"tour step {read} finds nothing to press at {(string.IsNullOrEmpty(path) ? "(no path)" : path)}");
                return false;
            }
            if (!TourTargets.TryCentre(target, out at, out problem))
            {
                Fail($"tour step {read}: {problem}");
                return false;
            }
            pixelsPerUnit = TourTargets.PixelsPerUnit(target);
        }
        foreach (var frame in TourGesture.Of(read, at, pixelsPerUnit))
        {
            gesture.Enqueue(frame);
        }
        return true;
    }

    private void Fail(string why)
    {
        Failure = why;
        step = null;
        gesture.Clear();
        Logger.LogError("Tour failed: {0}.", why);
    }
}
