using Zorva.Engine;

namespace Zorva;

/// <summary>
/// A stack of pre-made inactive copies of a template under one root object. Taking pops a copy,
/// growing first when two or fewer are left (so a fresh pool of two grows before its first take,
/// and the top copy can always serve as the template for new ones); returning pushes it back.
/// Main thread only.
/// </summary>
public sealed class Pool
{
    private const int GrowBelowOrAt = 2;

    private readonly Stack<PoolObject> availableObjStack = new();
    private readonly SceneObject? rootObj;
    private readonly PoolInflationType inflationType;
    private readonly string poolName = string.Empty;
    private int objectsInUse;

    /// <summary>
    /// Makes the pool root (named after the pool followed by "Pool") under
    /// <paramref name="rootPoolObj"/> and max(<paramref name="initialCount"/>, 1) + 1 copies.
    /// Without a template the pool stays empty and has no root.
    /// </summary>
    public Pool(string poolName, SceneObject? template, SceneObject? rootPoolObj, int initialCount, PoolInflationType type)
    {
        if (template is null || template.IsDestroyed)
        {
            return;
        }
        this.poolName = poolName ?? string.Empty;
        inflationType = type;
        var world = ZVApplication.World;
        rootObj = world.CreateObject(this.poolName + "Pool");
        if (rootPoolObj is not null)
        {
            rootObj.Transform.SetParent(rootPoolObj.Transform, false);
        }
        if (world.Instantiate(template) is not { } first)
        {
            return;
        }
        var po = first.GetComponent<PoolObject>() ?? first.AddComponent<PoolObject>();
        po.poolName = this.poolName;
        AddObjectToPool(po);
        populatePool(Math.Max(initialCount, 1));
    }

    public string PoolName => poolName;

    /// <summary>Copies ready for use.</summary>
    public int AvailableCount => availableObjStack.Count;

    /// <summary>Taken minus returned (returning a copy twice counts twice).</summary>
    public int ObjectsInUse => objectsInUse;

    /// <summary>The parent of every pooled copy; null for a pool made without a template.</summary>
    public SceneObject? Root => rootObj;

    /// <summary>A copy taken out of the pool (activated when asked), or nothing when the pool cannot grow.</summary>
    public SceneObject? NextAvailableObject(bool autoActive)
    {
        DropDestroyed();
        if (availableObjStack.Count <= GrowBelowOrAt)
        {
            switch (inflationType)
            {
                case PoolInflationType.INCREMENT:
                    populatePool(1);
                    break;
                case PoolInflationType.DOUBLE:
                    var grow = availableObjStack.Count + Math.Max(objectsInUse, 0);
                    if (grow < 1)
                    {
                        return null;
                    }
                    populatePool(grow);
                    break;
                default:
                    return null;
            }
        }
        if (availableObjStack.Count == 0)
        {
            return null;
        }
        var po = availableObjStack.Pop();
        objectsInUse++;
        po.isPooled = false;
        if (autoActive)
        {
            po.SceneObject.SetActive(true);
        }
        return po.SceneObject;
    }

    /// <summary>Puts a copy back; a copy of another pool is refused on the console and kept out.</summary>
    public void ReturnObjectToPool(PoolObject po)
    {
        ArgumentNullException.ThrowIfNull(po);
        if (po.poolName == poolName && rootObj is not null)
        {
            objectsInUse--;
            if (!po.isPooled)
            {
                AddObjectToPool(po);
            }
        }
        else
        {
            Logger.WriteConsole(LogSeverity.Error, string.Format(
                System.Globalization.CultureInfo.InvariantCulture,
                "Trying to add object to incorrect pool {0} {1}", po.poolName, poolName));
        }
    }

    private void AddObjectToPool(PoolObject po)
    {
        var obj = po.SceneObject;
        obj.SetActive(false);
        obj.Name = poolName;
        availableObjStack.Push(po);
        po.isPooled = true;
        obj.Transform.SetParent(rootObj!.Transform, false);
    }

    /// <summary>Copies destroyed while pooled (their root went with a scene) cannot be handed out or copied.</summary>
    private void DropDestroyed()
    {
        while (availableObjStack.Count > 0 && availableObjStack.Peek().IsDestroyed)
        {
            availableObjStack.Pop();
        }
    }

    private void populatePool(int initialCount)
    {
        var world = ZVApplication.World;
        for (var i = 0; i < initialCount && availableObjStack.Count > 0; i++)
        {
            if (world.Instantiate(availableObjStack.Peek().SceneObject) is not { } copy)
            {
                return;
            }
            var po = copy.GetComponent<PoolObject>() ?? copy.AddComponent<PoolObject>();
            po.poolName = poolName;
            AddObjectToPool(po);
        }
    }
}
