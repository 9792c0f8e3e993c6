/*
 * Holds a vector that tree tasks share; TrySetValue takes only a boxed System.Numerics.Vector3 and
 * returns false for anything else, null included, without touching Value.
 */
namespace Zorva.Engine.BehaviourTrees;

/// <summary>A shared vector value.</summary>
public sealed class SharedVector3 : SharedVariable
{
    public SharedVector3()
    {
    }

    public SharedVector3(System.Numerics.Vector3 value) => Value = value;

    public System.Numerics.Vector3 Value { get; set; }

    public override string Kind => "vector";

    public override object? GetValue() => Value;

    public override bool TrySetValue(object? value)
    {
        if (value is System.Numerics.Vector3 v)
        {
            Value = v;
            return true;
        }
        return false;
    }
}
