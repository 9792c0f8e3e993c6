namespace Zorva.Engine.BehaviourTrees;

/// <summary>
/// A leaf that checks something and answers Success or Failure. A composite with a conditional
/// abort re-checks its conditional children while a later child runs.
/// </summary>
public abstract class ConditionalTask : TreeTask
{
}
