namespace Zorva.Engine.Animation;

/// <summary>What a clip does past its end.</summary>
public enum AnimationWrapMode
{
    /// <summary>Plays once and holds its last pose.</summary>
    Once,

    /// <summary>Starts again from the beginning.</summary>
    Loop,

    /// <summary>Plays forwards, then backwards, and so on.</summary>
    PingPong,
}
