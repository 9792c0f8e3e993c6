namespace Zorva.Engine.UI;

/// <summary>The motion steps of scrolling: the critically damped spring and the rubber band of over-drags.</summary>
public static class ScrollMath
{
    /// <summary>
    /// One step of a critically damped spring from <paramref name="current"/> towards
    /// <paramref name="target"/>, arriving in about <paramref name="smoothTime"/> seconds;
    /// <paramref name="velocity"/> carries the speed between steps. Never overshoots the target.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        if (deltaTime <= 0f)
        {
            return current;
        }
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var originalTarget = target;
        var maxChange = maxSpeed * smoothTime;
        change = Math.Clamp(change, -maxChange, maxChange);
        target = current - change;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * decay;
        var output = target + (change + temp) * decay;
        if (originalTarget - current > 0f == output > originalTarget)
        {
            output = originalTarget;
            velocity = (output - originalTarget) / deltaTime;
        }
        return output;
    }

    /// <summary>How far content pulled <paramref name="overStretching"/> past an edge actually goes: less and less per unit.</summary>
    public static float RubberDelta(float overStretching, float viewSize)
    {
        if (viewSize <= 0f)
        {
            return 0f;
        }
        return (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);
    }
}
