using Zorva.Engine.Assets;

namespace Zorva.Engine.Tiles;

/// <summary>
/// Puts a <see cref="TileMapAsset"/> on its object when created: the grid takes the map's cell
/// size, and every layer becomes the child at its name (a path; made when the template has no
/// such child) with a <see cref="Tilemap"/> and a <see cref="TilemapRenderer"/>. The tiles come
/// from the <see cref="ITileFactory"/> on the object or above it, plain <see cref="SpriteTile"/>s otherwise.
/// </summary>
public sealed class TileMapLayers : Behaviour
{
    public TileMapAsset? Map { get; set; }

    /// <summary>Whether the map has been put on the object.</summary>
    public bool IsBuilt { get; private set; }

    protected override void OnCreate() => Build();

    public void Build()
    {
        if (IsBuilt || Map is not { IsDestroyed: false } map)
        {
            return;
        }
        IsBuilt = true;
        var grid = GetComponent<Grid>() ?? SceneObject.AddComponent<Grid>();
        grid.CellSize = map.CellSize;
        var factory = GetComponentInParent<ITileFactory>(true);
        var tiles = new TileBase[map.Tiles.Count];
        for (var i = 0; i < tiles.Length; i++)
        {
            var definition = map.Tiles[i];
            tiles[i] = factory?.CreateTile(definition) ?? new SpriteTile { Sprite = definition.Sprite, Properties = definition.Properties };
        }
        foreach (var layer in map.Layers)
        {
            var obj = LayerObject(layer.Name);
            var tilemap = obj.GetComponent<Tilemap>() ?? obj.AddComponent<Tilemap>();
            if (obj.GetComponent<TilemapRenderer>() is null)
            {
                obj.AddComponent<TilemapRenderer>();
            }
            Fill(tilemap, layer, tiles);
        }
    }

    private static void Fill(Tilemap tilemap, TileLayerData layer, TileBase[] tiles)
    {
        for (var row = 0; row < layer.Height; row++)
        {
            for (var column = 0; column < layer.Width; column++)
            {
                var value = layer.Cells[row * layer.Width + column];
                if (value != 0 && !tilemap.SetTile(new CellCoord(layer.X + column, layer.Y + row), tiles[value - 1]))
                {
                    return; // refused and logged once; the rest would be refused alike
                }
            }
        }
    }

    /// <summary>The object at the layer's path below this one, made segment by segment where missing.</summary>
    private SceneObject LayerObject(string path)
    {
        var at = SceneObject;
        foreach (var segment in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            at = at.Transform.Find(segment)?.SceneObject ?? at.CreateChild(segment);
        }
        return at;
    }
}
