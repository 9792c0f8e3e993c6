namespace Zorva.Engine.Tweening;

/// <summary>What a tween does at the end of each loop but the last.</summary>
public enum LoopType
{
    /// <summary>Starts again from the start value.</summary>
    Restart,

    /// <summary>Runs back to the start value, then forth again: back-and-forth.</summary>
    Yoyo,
}
