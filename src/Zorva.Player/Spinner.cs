using System.Collections;
using System.Numerics;
using Zorva.Engine;

namespace Zorva.Player;

/// <summary>Turns its object at a quarter turn per second and counts what the frame loop gave it.</summary>
internal sealed class Spinner : Behaviour
{
    public int Updates { get; private set; }

    public int FixedSteps { get; private set; }

    public int RoutineTicks { get; private set; }

    public IEnumerator Tick()
    {
        var wait = new WaitSeconds(0.5f);
        while (true)
        {
            yield return wait;
            RoutineTicks++;
        }
    }

    protected override void OnUpdate()
    {
        Updates++;
        var angles = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = angles with { Z = angles.Z + 90f * World.Time.DeltaTime };
    }

    protected override void OnFixedUpdate() => FixedSteps++;
}
