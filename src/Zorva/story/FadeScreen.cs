/*
 * Starts a fade through the behaviour manager and keeps running until the curve's length has
 * passed on the game clock, then stops it.
 */
using Zorva.Engine;
using Zorva.Engine.Animation;
using Zorva.Engine.BehaviourTrees;

namespace Zorva;

/// <summary>Plays a screen fade for the length of its curve (game time), then switches it off.</summary>
public sealed class FadeScreen : ActionTask
{
    public AnimationCurve fadeCurve = new(new Keyframe(0f, 0f), new Keyframe(1f, 1f), new Keyframe(3f, 1f), new Keyframe(4f, 0f));
    public Color fadeColour = new(0f, 0f, 0f, 1f);
    public float mStartTime;
    public float mFadeTime;

    public override void OnStart()
    {
        // A missing curve or negative length counts as 0, so the fade ends once the clock passes
        // the start time.
        mFadeTime = Math.Max(0f, fadeCurve?.Duration ?? 0f);
        mStartTime = StoryTask.Now(this);
        ZVBehaviorManager.Instance.StartFadeScreen(fadeCurve, fadeColour);
    }

    public override TaskResult OnUpdate()
    {
        if (StoryTask.Now(this) > mStartTime + mFadeTime)
        {
            ZVBehaviorManager.Instance.StopFadeScreen();
            return TaskResult.Success;
        }
        return TaskResult.Running;
    }
}
