namespace Zorva.Engine.Animation;

/// <summary>A state of a controller: the clip it plays (none holds the pose) and its playback speed.</summary>
public sealed record AnimatorState(string Name, AnimationClip? Clip, float Speed = 1f)
{
    public int Hash { get; } = AnimatorParameter.StringToHash(Name);
}
