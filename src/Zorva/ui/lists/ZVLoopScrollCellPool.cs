using Zorva.Engine;

namespace Zorva;

/// <summary>
/// Makes and takes back the cells of one list: an object pool of copies of the cell template,
/// kept under the list's own object, growing by doubling. The template itself is hidden.
/// </summary>
public sealed class ZVLoopScrollCellPool : Behaviour
{
    public bool inited;

    public Pool? mPool;

    public void Init(SceneObject? prefab, int poolSize)
    {
        if (inited)
        {
            return;
        }
        inited = true;
        if (mPool is not null)
        {
            return;
        }
        if (prefab is null || prefab.IsDestroyed)
        {
            // Without a template the pool stays empty; the list reports the missing template.
            mPool = new Pool(string.Empty, null, SceneObject, poolSize, PoolInflationType.DOUBLE);
            return;
        }
        mPool = new Pool(prefab.Name, prefab, SceneObject, poolSize, PoolInflationType.DOUBLE);
        prefab.SetActive(false);
    }

    public SceneObject? GetObject()
    {
        if (!inited)
        {
            Logger.LogError("LoopScrollCellPool Must Inited First!!!");
            return null;
        }
        return mPool?.NextAvailableObject(true);
    }

    public void ReturnObject(LayoutRect? go)
    {
        if (go is null || go.IsDestroyed)
        {
            return;
        }
        go.SceneObject.SendMessage("ScrollCellReturn");
        if (mPool is not null && go.SceneObject.GetComponent<PoolObject>() is { } po)
        {
            mPool.ReturnObjectToPool(po);
        }
    }
}
