/*
 * Holds a bool that tree tasks share; TrySetValue takes only a boxed bool, so numbers and null
 * return false and leave Value as it was.
 */
namespace Zorva.Engine.BehaviourTrees;

/// <summary>A shared bool value.</summary>
public sealed class SharedBool : SharedVariable
{
    public SharedBool()
    {
    }

    public SharedBool(bool value) => Value = value;

    public bool Value { get; set; }

    public override string Kind => "bool";

    public override object? GetValue() => Value;

    public override bool TrySetValue(object? value)
    {
        if (value is bool b)
        {
            Value = b;
            return true;
        }
        return false;
    }
}
