using Zorva.Engine;

namespace Zorva.Tests.Maps;

/// <summary>Stands for a scene effect: records every trigger name it is sent.</summary>
public sealed class EffectRecorder : Behaviour
{
    public List<string> Triggers { get; } = [];

    public void Trigger(string msg) => Triggers.Add(msg);
}
