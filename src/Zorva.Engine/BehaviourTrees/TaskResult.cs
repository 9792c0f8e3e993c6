namespace Zorva.Engine.BehaviourTrees;

/// <summary>What a task reports after an update. The numbers are fixed: scripts compare against them.</summary>
public enum TaskResult
{
    Inactive = 0,
    Failure = 1,
    Success = 2,
    Running = 3,
}
