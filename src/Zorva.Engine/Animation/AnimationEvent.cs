namespace Zorva.Engine.Animation;

/// <summary>
/// A named call at a time of a clip: components on the animated object with a method of
/// <see cref="FunctionName"/> receive it when playback passes <see cref="Time"/>. The method may
/// take nothing, a string (<see cref="StringParameter"/>), a float, an int, or the event itself.
/// </summary>
public sealed class AnimationEvent
{
    public AnimationEvent(float time, string functionName, string? stringParameter = null, float floatParameter = 0f, int intParameter = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        Time = time;
        FunctionName = functionName;
        StringParameter = stringParameter ?? string.Empty;
        FloatParameter = floatParameter;
        IntParameter = intParameter;
    }

    public float Time { get; }

    public string FunctionName { get; }

    public string StringParameter { get; }

    public float FloatParameter { get; }

    public int IntParameter { get; }

    public override string ToString() => $"{FunctionName}@{Time}";
}
