namespace Zorva.Engine;

/// <summary>
/// Base of everything the engine owns and can destroy: scene objects, components and assets.
/// A destroyed object stays a valid .NET reference whose <see cref="IsDestroyed"/> is true.
/// </summary>
public abstract class EngineObject
{
    private static int nextInstanceId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref nextInstanceId);
    }

    /// <summary>Unique for the life of the process; never reused.</summary>
    public int InstanceId { get; }

    public virtual string Name { get; set; } = string.Empty;

    public bool IsDestroyed { get; private set; }

    /// <summary>True for a live object; false for null or a destroyed one.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Marks the object destroyed and runs its release step once.</summary>
    protected internal void MarkDestroyed()
    {
        if (IsDestroyed)
        {
            return;
        }
        IsDestroyed = true;
        OnDestroyed();
    }

    /// <summary>Releases what the object holds; called once when it is destroyed.</summary>
    protected virtual void OnDestroyed()
    {
    }

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}
