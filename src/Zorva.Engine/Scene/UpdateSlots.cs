namespace Zorva.Engine;

/// <summary>Where a behaviour sits in each per-frame callback list (-1: not in it).</summary>
internal struct UpdateSlots
{
    public int Update;
    public int LateUpdate;
    public int FixedUpdate;

    public static UpdateSlots None => new() { Update = -1, LateUpdate = -1, FixedUpdate = -1 };
}
