namespace Zorva.Engine.Animation;

/// <summary>
/// A transition of an animator authored in its template fields: from a state ("*" or empty for
/// any) to a state, on one condition (none when <see cref="Parameter"/> is empty).
/// </summary>
[AuthoredRecord]
public record struct AnimatorTransitionField
{
    public AnimatorTransitionField()
    {
    }

    public string From { get; set; } = string.Empty;

    public string To { get; set; } = string.Empty;

    public string Parameter { get; set; } = string.Empty;

    public AnimatorConditionMode Mode { get; set; } = AnimatorConditionMode.If;

    public float Threshold { get; set; }

    public bool HasExitTime { get; set; }

    /// <summary>The fraction of the clip played before the transition may go.</summary>
    public float ExitTime { get; set; } = 1f;

    /// <summary>Seconds of cross-fade.</summary>
    public float Duration { get; set; }
}
