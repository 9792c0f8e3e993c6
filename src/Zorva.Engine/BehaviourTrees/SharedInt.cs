/*
 * Holds an int that tree tasks share; TrySetValue turns fractions away instead of rounding them,
 * and Value then stays as it was.
 */
namespace Zorva.Engine.BehaviourTrees;

/// <summary>A shared int value.</summary>
public sealed class SharedInt : SharedVariable
{
    public SharedInt()
    {
    }

    public SharedInt(int value) => Value = value;

    public int Value { get; set; }

    public override string Kind => "int";

    public override object? GetValue() => Value;

    public override bool TrySetValue(object? value)
    {
        switch (value)
        {
            case int i: Value = i; return true;
            // JSON literals arrive as long, so 3000000000 is refused here rather than wrapped.
            case long l when l is >= int.MinValue and <= int.MaxValue: Value = (int)l; return true;
            // 3.0 is stored as 3, while 3.5 and NaN fail the Floor test.
            case double d when d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue: Value = (int)d; return true;
            case float f when f == MathF.Floor(f) && f is >= int.MinValue and <= int.MaxValue: Value = (int)f; return true;
            default: return false;
        }
    }
}
