using Zorva.Engine;

namespace Zorva;

/// <summary>A named cell template with a pool size; kept for scripts that describe cells this way, not used by the lists.</summary>
public sealed class ZVLoopScrollPrefabSource
{
    public string prefabName = string.Empty;

    public SceneObject? prefabObj;

    public int poolSize = 5;

    public bool inited;

    public SceneObject? GetObject()
    {
        inited = true;
        return null;
    }

    public void ReturnObject(LayoutRect go)
    {
    }
}
