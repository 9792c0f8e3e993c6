using Zorva.Engine.BehaviourTrees;

namespace Zorva;

/// <summary>The framework's story tasks, registered with the tree runtime once per process.</summary>
public static class StoryTasks
{
    private static int registered;

    /// <summary>The task types the framework adds, by name.</summary>
    public static readonly Type[] Types =
    [
        typeof(Empty), typeof(Talk), typeof(SelectionDialog), typeof(SelectionBranch), typeof(FadeScreen), typeof(BindAllObjects),
        typeof(WalkTo), typeof(SlideTo), typeof(CameraMoveTo), typeof(CameraFollow), typeof(CameraLookAtMove),
    ];

    public static void Register()
    {
        if (Interlocked.Exchange(ref registered, 1) == 1)
        {
            return;
        }
        foreach (var t in Types)
        {
            TaskTypes.Register(t);
        }
    }
}
