/*
 * Holds a tree branch in Running until the game clock passes a deadline taken in OnStart.
 */
using Zorva.Engine.BehaviourTrees;

namespace Zorva;

/// <summary>Waits <see cref="waitTime"/> seconds of game time.</summary>
public sealed class Empty : ActionTask
{
    public SharedFloat waitTime = new();
    public float mEmptyTime;
    public float mStartTime;

    public override void OnStart()
    {
        mStartTime = StoryTask.Now(this);
        mEmptyTime = waitTime.Value;
    }

    public override TaskResult OnUpdate()
    {
        // The comparison is strict, so even a wait of 0 lasts until the clock has moved on.
        if (StoryTask.Now(this) > mStartTime + mEmptyTime)
        {
            return TaskResult.Success;
        }
        Logger.WriteConsole(LogSeverity.Info, "Empty State");
        return TaskResult.Running;
    }
}
