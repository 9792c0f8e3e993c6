using Zorva.Engine.Animation;

namespace Zorva.Engine.Tests.Animators;

/// <summary>Receives animation events of every parameter kind and writes them down.</summary>
public sealed class AnimationEventLog : Behaviour
{
    public List<string> Lines { get; } = [];

    /// <summary>Calls counted without allocating, for the allocation test.</summary>
    public int Quiet { get; private set; }

    public void onAnimationEvent(string eventName) => Lines.Add("name " + eventName);

    public void Hit(float amount) => Lines.Add("hit " + amount.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void Count(int n) => Lines.Add("count " + n);

    public void Full(AnimationEvent e) => Lines.Add($"full {e.FunctionName}@{e.Time.ToString(System.Globalization.CultureInfo.InvariantCulture)}");

    public void Bare() => Lines.Add("bare");

    public void Tick() => Quiet++;
}
