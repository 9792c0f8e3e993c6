using System.Runtime.CompilerServices;

namespace Zorva.Engine.Tweening;

/// <summary>
/// The tweens of one world, advanced once per frame at the world's tween stage, in the order
/// they were made. Tweens made while the tweens advance start on the next frame. A tween
/// whose setter or callback throws is logged and killed; the others go on.
/// </summary>
public sealed class TweenRunner
{
    private static readonly ConditionalWeakTable<World, TweenRunner> Runners = new();

    private readonly World world;
    private readonly List<Tween> active = [];
    private readonly List<Tween> joining = [];
    private bool advancing;

    private TweenRunner(World world)
    {
        this.world = world;
        world.AddFrameStep(FrameStage.Tweens, Step);
    }

    /// <summary>Tweens still running or waiting to join.</summary>
    public int Count => active.Count + joining.Count;

    /// <summary>The world's runner, made (and hooked into the frame) on first use.</summary>
    public static TweenRunner Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Runners.GetValue(world, static w => new TweenRunner(w));
    }

    public T Add<T>(T tween) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.Runner is not null)
        {
            return tween;
        }
        tween.Attach(this);
        (advancing ? joining : active).Add(tween);
        return tween;
    }

    /// <summary>Kills every tween, completing them first when asked.</summary>
    public void KillAll(bool complete = false)
    {
        for (var i = 0; i < active.Count; i++)
        {
            Run(active[i], complete);
        }
        for (var i = 0; i < joining.Count; i++)
        {
            Run(joining[i], complete);
        }
        active.Clear();
        joining.Clear();
    }

    /// <summary>True when a tween of <paramref name="target"/> is still running or waiting to join.</summary>
    public bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Find(active, target) || Find(joining, target);
    }

    /// <summary>Tweens of <paramref name="target"/> still running or waiting to join.</summary>
    public int CountOf(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return CountIn(active, target) + CountIn(joining, target);
    }

    /// <summary>
    /// Kills the tweens of <paramref name="target"/> (with <paramref name="complete"/> they jump to
    /// their end and run their completion callback first); the number of tweens killed.
    /// </summary>
    public int Kill(object target, bool complete = false) => EndOf(target, complete ? End.CompleteWithCallbacks : End.Kill);

    /// <summary>
    /// Completes the tweens of <paramref name="target"/>: they jump to their end values, with or
    /// without their callbacks; the number of tweens completed.
    /// </summary>
    public int Complete(object target, bool withCallbacks = true) =>
        EndOf(target, withCallbacks ? End.CompleteWithCallbacks : End.CompleteQuietly);

    /// <summary>Advances every tween by this frame's scaled and real time.</summary>
    public void Advance(float scaled, float unscaled)
    {
        advancing = true;
        var kept = 0;
        for (var i = 0; i < active.Count; i++)
        {
            var tween = active[i];
            try
            {
                tween.Advance(scaled, unscaled);
            }
            catch (Exception exception)
            {
                Logger.LogError("Tween failed and is killed: {0}: {1}", exception.GetType().Name, exception.Message);
                tween.Kill();
            }
            if (tween.IsActive)
            {
                active[kept++] = tween;
            }
        }
        active.RemoveRange(kept, active.Count - kept);
        advancing = false;
        if (joining.Count > 0)
        {
            active.AddRange(joining);
            joining.Clear();
        }
    }

    private static bool Find(List<Tween> tweens, object target)
    {
        for (var i = 0; i < tweens.Count; i++)
        {
            if (tweens[i].IsActive && ReferenceEquals(tweens[i].Target, target))
            {
                return true;
            }
        }
        return false;
    }

    private static int CountIn(List<Tween> tweens, object target)
    {
        var count = 0;
        for (var i = 0; i < tweens.Count; i++)
        {
            if (tweens[i].IsActive && ReferenceEquals(tweens[i].Target, target))
            {
                count++;
            }
        }
        return count;
    }

    private int EndOf(object target, End how)
    {
        ArgumentNullException.ThrowIfNull(target);
        var ended = EndIn(active, target, how);
        ended += EndIn(joining, target, how);
        return ended;
    }

    /// <summary>
    /// Ends matching tweens in place (they leave the list on the next advance). Indexed against
    /// the live count: a completion callback may start new tweens of the same target, which are
    /// not ended by this call.
    /// </summary>
    private static int EndIn(List<Tween> tweens, object target, End how)
    {
        var ended = 0;
        var count = tweens.Count;
        for (var i = 0; i < count && i < tweens.Count; i++)
        {
            var tween = tweens[i];
            if (!tween.IsActive || !ReferenceEquals(tween.Target, target))
            {
                continue;
            }
            ended++;
            try
            {
                switch (how)
                {
                    case End.Kill:
                        tween.Kill();
                        break;
                    case End.CompleteQuietly:
                        tween.Complete(false);
                        break;
                    default:
                        tween.Complete(true);
                        break;
                }
            }
            catch (Exception exception)
            {
                Logger.LogError("Tween failed while completing: {0}: {1}", exception.GetType().Name, exception.Message);
                tween.Kill();
            }
        }
        return ended;
    }

    private void Step() => Advance(world.Time.DeltaTime, world.Time.UnscaledDeltaTime);

    private static void Run(Tween tween, bool complete)
    {
        try
        {
            tween.Kill(complete);
        }
        catch (Exception exception)
        {
            Logger.LogError("Tween failed while completing: {0}: {1}", exception.GetType().Name, exception.Message);
        }
    }

    private enum End
    {
        Kill,
        CompleteQuietly,
        CompleteWithCallbacks,
    }
}
