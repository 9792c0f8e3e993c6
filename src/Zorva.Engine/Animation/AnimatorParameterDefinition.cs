namespace Zorva.Engine.Animation;

/// <summary>A parameter a controller declares: its name, type and starting value (0 / 1 for bools and triggers).</summary>
public sealed record AnimatorParameterDefinition(string Name, AnimatorParameterType Type, float DefaultValue)
{
    public int Hash { get; } = AnimatorParameter.StringToHash(Name);
}
