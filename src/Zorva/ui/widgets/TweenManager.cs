using Zorva.Engine.Tweening;
using Zorva.Lua;

namespace Zorva;

/// <summary>
/// Number tweens for scripts: the tweening library drives a value from a start to an end and a
/// Lua function receives every value. The tweens are this manager's (their target), so they go
/// with it and with a restart of the Lua side.
/// </summary>
public sealed class TweenManager : MonoSingleton<TweenManager>
{
    /// <summary>Tweens a float from <paramref name="beginValue"/> to <paramref name="endValue"/> over <paramref name="duration"/> seconds; null when no world runs.</summary>
    public static Tween? To(float beginValue, float endValue, float duration, LuaFunction? callback)
    {
        if (!ZVApplication.IsStarted)
        {
            Logger.LogError("TweenManager.To: the framework is not running");
            return null;
        }
        var owner = Instance;
        var step = new Step<float>(callback);
        var tween = Tweens.Number(owner.World, beginValue, endValue, duration, step.Set);
        step.Tween = tween;
        tween.SetTarget(owner);
        return tween;
    }

    /// <summary>Tweens an integer; the function receives whole values.</summary>
    public static Tween? To(int beginValue, int endValue, float duration, LuaFunction? callback)
    {
        if (!ZVApplication.IsStarted)
        {
            Logger.LogError("TweenManager.To: the framework is not running");
            return null;
        }
        var owner = Instance;
        var step = new Step<int>(callback);
        var tween = Tweens.Number(owner.World, beginValue, endValue, duration, step.Set);
        step.Tween = tween;
        tween.SetTarget(owner);
        return tween;
    }

    /// <summary>The Lua side is rebuilt: its functions are gone, so are the tweens that call them.</summary>
    public override void Restart() => Tweens.Kill(this);

    protected override void OnDestroy() => Tweens.Kill(this);

    /// <summary>Holds the start value's Lua function; a failing or released function ends its tween after one logged line.</summary>
    private sealed class Step<T>(LuaFunction? callback)
    {
        public Tween? Tween;

        public void Set(T value)
        {
            if (callback is null)
            {
                return;
            }
            if (!callback.IsAlive)
            {
                Tween?.Kill();
                return;
            }
            var result = callback.Call(value);
            if (!result.Success)
            {
                LuaCallGuard.Report("TweenManager.To err : ", result);
                Tween?.Kill();
            }
        }
    }
}
