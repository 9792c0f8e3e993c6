using Zorva.Engine;

namespace Zorva;

/// <summary>Loads templates and makes copies of them for scripts.</summary>
public sealed class ObjectPoolManager : MonoSingleton<ObjectPoolManager>
{
    /// <summary>A new copy under <paramref name="parent"/> of the template at a project-relative path, or nothing when it does not load.</summary>
    public static SceneObject? LoadPrefabAndInstantiate(string prefabPath, Transform? parent)
    {
        if (ResourceManager.LoadPrefab(prefabPath, typeof(Template))?.obj is not Template { IsDestroyed: false } template)
        {
            return null;
        }
        return ZVApplication.World.Instantiate(template, parent);
    }

    /// <summary>Destroys the object at the end of the frame; <paramref name="isRecovery"/> has no effect.</summary>
    public static void DestoryObj(SceneObject? obj, bool isRecovery)
    {
        _ = isRecovery;
        if (obj is not null)
        {
            ZVApplication.World.Destroy(obj);
        }
    }
}
