/*
 * Holds a float that tree tasks share, and converts the boxed numbers that TrySetValue accepts.
 */
namespace Zorva.Engine.BehaviourTrees;

/// <summary>A shared float value.</summary>
public sealed class SharedFloat : SharedVariable
{
    public SharedFloat()
    {
    }

    public SharedFloat(float value) => Value = value;

    public float Value { get; set; }

    public override string Kind => "float";

    public override object? GetValue() => Value;

    public override bool TrySetValue(object? value)
    {
        switch (value)
        {
            case float f: Value = f; return true;
            // JSON literals arrive as double from ReadLiteral; the cast rounds to the nearest
            // float.
            case double d: Value = (float)d; return true;
            case int i: Value = i; return true;
            case long l: Value = l; return true;
            default: return false;
        }
    }
}
