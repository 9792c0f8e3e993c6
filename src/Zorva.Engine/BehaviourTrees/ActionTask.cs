namespace Zorva.Engine.BehaviourTrees;

/// <summary>A leaf that does something: moves an object, shows a line, waits.</summary>
public abstract class ActionTask : TreeTask
{
}
