using Zorva.Engine;
using Zorva.Engine.BehaviourTrees;

namespace Zorva;

/// <summary>What the story tasks share: the game clock of the tree's world.</summary>
internal static class StoryTask
{
    public static Time? TimeOf(TreeTask task) => task.Owner is { IsDestroyed: false } tree ? tree.World.Time : null;

    /// <summary>Scaled seconds now; 0 outside a tree.</summary>
    public static float Now(TreeTask task) => TimeOf(task)?.Elapsed ?? 0f;

    /// <summary>Scaled duration of this frame; 0 outside a tree.</summary>
    public static float Delta(TreeTask task) => TimeOf(task)?.DeltaTime ?? 0f;
}
