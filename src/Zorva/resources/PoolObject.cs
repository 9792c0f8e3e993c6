using Zorva.Engine;

namespace Zorva;

/// <summary>Marks a pooled copy: the pool it belongs to and whether it is in that pool now.</summary>
public sealed class PoolObject : Component
{
    public string poolName = string.Empty;

    public bool isPooled;
}
