using Zorva.Engine.BehaviourTrees;

namespace Zorva;

/// <summary>Shows a subtitle for <see cref="showTime"/> seconds of game time, then hides it. Fails when the presenter raised an error.</summary>
public sealed class Talk : ActionTask
{
    public SharedFloat showTime = new();
    public int talkText;
    public float mShowTime;
    public float mStartTime;

    private bool failed;

    public override void OnStart()
    {
        mStartTime = StoryTask.Now(this);
        mShowTime = showTime.Value;
        failed = !ZVBehaviorManager.Instance.Talk(talkText, this);
    }

    public override TaskResult OnUpdate()
    {
        if (failed)
        {
            return TaskResult.Failure;
        }
        if (StoryTask.Now(this) > mStartTime + mShowTime)
        {
            return ZVBehaviorManager.Instance.StopTalk(this) ? TaskResult.Success : TaskResult.Failure;
        }
        return TaskResult.Running;
    }
}
