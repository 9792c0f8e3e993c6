using Zorva.Engine;

namespace Zorva;

/// <summary>
/// The maps in play by name: loads map templates through the resource manager, registers maps
/// made elsewhere, and destroys them all on restart. Its messages go to the platform console.
/// </summary>
public sealed class TilemapManager : MonoSingleton<TilemapManager>
{
    public Dictionary<string, ZVTilemap> m_Maps = [];

    /// <summary>
    /// Instantiates the template at <paramref name="prefabPath"/> under <paramref name="parent"/>
    /// (the manager's object when none) and registers its map as <paramref name="mapName"/>; null,
    /// with one warning, when the name is taken, the template missing or it holds no map.
    /// </summary>
    public ZVTilemap? LoadTilemap(string mapName, string prefabPath, Transform? parent)
    {
        mapName ??= string.Empty;
        if (m_Maps.ContainsKey(mapName))
        {
            Warn("添加失败 = " + mapName);
            return null;
        }
        parent ??= Transform;
        if (ResourceManager.LoadPrefab(prefabPath, typeof(Template))?.obj is not Template { IsDestroyed: false } template
            || World.Instantiate(template, parent) is not { } instance)
        {
            Warn("添加失败 = " + prefabPath);
            return null;
        }
        if (instance.GetComponent<ZVTilemap>() is not { } map)
        {
            World.Destroy(instance);
            Warn("添加失败 = " + mapName);
            return null;
        }
        return AddMap(mapName, map) ? map : null;
    }

    public bool AddMap(string mapName, ZVTilemap? map)
    {
        mapName ??= string.Empty;
        if (m_Maps.ContainsKey(mapName) || !EngineObject.IsAlive(map))
        {
            Warn("添加失败 = " + mapName);
            return false;
        }
        Warn("添加成功 = " + mapName);
        map!.SceneObject.Name = mapName;
        m_Maps.Add(mapName, map);
        return true;
    }

    public ZVTilemap? GetMap(string mapName) => m_Maps.GetValueOrDefault(mapName ?? string.Empty);

    /// <summary>Forgets the map; its object stays.</summary>
    public ZVTilemap? RemoveMap(string mapName)
    {
        mapName ??= string.Empty;
        if (m_Maps.Remove(mapName, out var map))
        {
            Warn("删除成功 = " + mapName);
            return map;
        }
        Warn("删除失败 = " + mapName);
        return null;
    }

    /// <summary>Destroys every registered map's object, loaded or added, and empties the registry.</summary>
    public override void Restart()
    {
        foreach (var map in m_Maps.Values)
        {
            if (EngineObject.IsAlive(map))
            {
                World.Destroy(map.SceneObject);
            }
        }
        m_Maps.Clear();
    }

    private static void Warn(string line) => Logger.WriteConsole(LogSeverity.Warning, line);
}
