using Zorva.Engine;

namespace Zorva;

/// <summary>
/// Base of every manager: one component of its type, created on first use on its own object
/// under the persistent root "Zorva", kept across scene loads. A manager placed in a scene by
/// its author is adopted instead. Main thread only.
/// </summary>
public abstract class MonoSingleton<T> : Behaviour
    where T : MonoSingleton<T>, new()
{
    /// <summary>Name of the persistent root object every manager hangs under.</summary>
    public const string RootName = "Zorva";

    protected static T? mInstance;

    private bool destroyingSelf;

    /// <summary>The manager, created (and its <see cref="Init"/> run) on first use.</summary>
    public static T Instance
    {
        get
        {
            if (IsCurrent(mInstance))
            {
                return mInstance!;
            }
            mInstance = null;
            var world = ZVApplication.World;
            // Adopt one that an author placed in a loaded scene.
            if (Adoptable(world) is { } placed)
            {
                mInstance = placed;
                return placed;
            }
            var obj = world.CreateObject(typeof(T).Name);
            var created = obj.AddComponent<T>();
            mInstance = created;
            var root = world.Find(RootName);
            if (root is null)
            {
                root = world.CreateObject(RootName);
                world.KeepAcrossLoads(root);
            }
            obj.Transform.SetParent(root.Transform, false);
            return created;
        }
    }

    /// <summary>Brings the manager up; obtaining <see cref="Instance"/> to call it is the whole effect.</summary>
    public void Startup()
    {
    }

    public virtual void Restart()
    {
    }

    /// <summary>Runs once, when the component is created.</summary>
    protected virtual void Init()
    {
    }

    public virtual void Dispose()
    {
    }

    /// <summary>
    /// Disposes the manager, forgets it and destroys its object. The object goes at the end of the
    /// frame; until then <see cref="Instance"/> neither returns nor adopts it again.
    /// </summary>
    public void DestroySelf()
    {
        destroyingSelf = true;
        Dispose();
        if (ReferenceEquals(mInstance, this))
        {
            mInstance = null;
        }
        World.Destroy(SceneObject);
    }

    protected override void OnCreate()
    {
        if (!IsCurrent(mInstance))
        {
            mInstance = (T)this;
        }
        World.KeepAcrossLoads(SceneObject);
        Init();
    }

    /// <summary>The first manager of the type in the loaded scenes that is not on its way out.</summary>
    private static T? Adoptable(World world)
    {
        foreach (var candidate in world.FindObjectsOfType<T>(includeInactive: true))
        {
            if (!candidate.IsDestroyed && !candidate.destroyingSelf)
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>A live instance of the framework's current world; one of an older world is stale.</summary>
    private static bool IsCurrent(T? candidate) =>
        candidate is not null && !candidate.IsDestroyed && !candidate.destroyingSelf && ZVApplication.IsStarted &&
        candidate.SceneObject.Scene?.World == ZVApplication.World;
}
