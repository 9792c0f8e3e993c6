namespace Zorva.Engine.Animation;

/// <summary>How a curve moves between its keys.</summary>
public enum CurveInterpolation
{
    /// <summary>Straight between keys (rotations along the shorter arc).</summary>
    Linear,

    /// <summary>Holds each key's value until the next key.</summary>
    Step,
}
