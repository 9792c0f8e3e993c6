using Zorva.Engine;

namespace Zorva;

/// <summary>Marks an object as an effect; no fields, no behaviour.</summary>
public sealed class ZVEffect : Behaviour
{
}
