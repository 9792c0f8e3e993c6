/*
 * Holds a string that tree tasks share; TrySetValue returns false for null and keeps the old text.
 */
namespace Zorva.Engine.BehaviourTrees;

/// <summary>A shared string value.</summary>
public sealed class SharedString : SharedVariable
{
    public SharedString()
    {
    }

    /// <summary>
    /// Null becomes the empty string here, whereas TrySetValue refuses it.
    /// </summary>
    public SharedString(string value) => Value = value ?? string.Empty;

    public string Value { get; set; } = string.Empty;

    public override string Kind => "string";

    public override object? GetValue() => Value;

    public override bool TrySetValue(object? value)
    {
        if (value is string s)
        {
            Value = s;
            return true;
        }
        return false;
    }
}
