namespace Zorva.Engine.Animation;

/// <summary>A parameter of an animator authored in its template fields instead of a controller asset.</summary>
[AuthoredRecord]
public record struct AnimatorParameterField
{
    public AnimatorParameterField()
    {
    }

    public AnimatorParameterField(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        Name = name;
        Type = type;
        DefaultValue = defaultValue;
    }

    public string Name { get; set; } = string.Empty;

    public AnimatorParameterType Type { get; set; } = AnimatorParameterType.Bool;

    /// <summary>The starting value (1 for a bool that starts true).</summary>
    public float DefaultValue { get; set; }
}
