/*
 * Holds a scene object reference that tree tasks share, possibly null.
 */
namespace Zorva.Engine.BehaviourTrees;

/// <summary>A shared object value.</summary>
public sealed class SharedSceneObject : SharedVariable
{
    public SharedSceneObject()
    {
    }

    public SharedSceneObject(SceneObject? value) => Value = value;

    public SceneObject? Value { get; set; }

    public override string Kind => "object";

    public override object? GetValue() => Value;

    public override bool TrySetValue(object? value)
    {
        switch (value)
        {
            // Null is a valid value here and clears the reference.
            case null: Value = null; return true;
            case SceneObject o: Value = o; return true;
            // A component stands for the object it belongs to, so a caller may pass either.
            case Component c: Value = c.SceneObject; return true;
            default: return false;
        }
    }
}
