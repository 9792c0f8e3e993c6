using System.Numerics;
using Zorva.Engine.Assets;

namespace Zorva.Engine.Tiles;

/// <summary>
/// One named layer of a map: a tile per cell, on a child object of the <see cref="Grid"/> whose
/// cell layout it uses in its own local space. Cells are kept in squares of
/// <see cref="TileChunk.Size"/> so a layer costs memory and drawing time for the cells it holds
/// and the cells in view, not for its extent. The number of cells is bounded by
/// <see cref="EngineLimits.MaxTilemapCells"/>.
/// </summary>
public sealed class Tilemap : Behaviour
{
    /// <summary>Cell columns and rows reach from minus this to just below it (squares are keyed in 24 bits each).</summary>
    public const int CoordinateRange = 1 << 27;

    private readonly Dictionary<long, TileChunk> chunks = [];
    private readonly List<int> levels = [];
    private Grid? grid;
    private bool hasBounds;
    private int minChunkX, minChunkY, maxChunkX, maxChunkY;

    /// <summary>Tints every tile of the layer.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Where in its cell a tile's sprite pivot sits, in cells (the centre by default).</summary>
    public Vector3 TileAnchor { get; set; } = new(0.5f, 0.5f, 0f);

    /// <summary>The grid above the layer, or null when it is not below one.</summary>
    public Grid? LayoutGrid => EngineObject.IsAlive(grid) && (grid!.Transform == Transform || Transform.IsChildOf(grid.Transform)) ? grid : grid = GetComponentInParent<Grid>(true);

    /// <summary>Cells that hold a tile.</summary>
    public long TileCount { get; private set; }

    /// <summary>The levels (z) that hold tiles, lowest first.</summary>
    public IReadOnlyList<int> Levels => levels;

    public Vector3 CellSize => LayoutGrid?.CellSize ?? new Vector3(1f, 1f, 0f);

    /// <summary>
    /// Places <paramref name="tile"/> in the cell (null clears it), runs its start-up and reads its
    /// data. False, with one logged line, when the cell is out of range or the layer is full.
    /// </summary>
    public bool SetTile(CellCoord position, TileBase? tile)
    {
        if (!InRange(position))
        {
            Logger.LogError("Tilemap '{0}': cell {1} is outside the range a layer holds (±{2})", Name, position, CoordinateRange);
            return false;
        }
        var key = KeyOf(position);
        chunks.TryGetValue(key, out var chunk);
        var index = TileChunk.IndexOf(position.X, position.Y);
        if (tile is null)
        {
            if (chunk?.Tiles[index] is not null)
            {
                chunk.Tiles[index] = null;
                chunk.Data[index] = default;
                chunk.Count--;
                TileCount--;
            }
            return true;
        }
        if (chunk?.Tiles[index] is null)
        {
            var limit = Limits.MaxTilemapCells;
            if (TileCount >= limit)
            {
                Logger.LogError("Tilemap '{0}': cell {1} refused, the layer holds {2} cells already (MaxTilemapCells)", Name, position, limit);
                return false;
            }
            if (chunk is null)
            {
                chunk = new TileChunk();
                chunks.Add(key, chunk);
                Grow(position);
            }
            chunk.Count++;
            TileCount++;
        }
        chunk.Tiles[index] = tile;
        tile.StartUp(position, this, null);
        chunk.Data[index] = ReadData(position, tile);
        return true;
    }

    public TileBase? GetTile(CellCoord position) =>
        InRange(position) && chunks.TryGetValue(KeyOf(position), out var chunk) ? chunk.Tiles[TileChunk.IndexOf(position.X, position.Y)] : null;

    public T? GetTile<T>(CellCoord position) where T : TileBase => GetTile(position) as T;

    public bool HasTile(CellCoord position) => GetTile(position) is not null;

    /// <summary>The sprite the cell shows, or null.</summary>
    public Sprite? GetSprite(CellCoord position) => TryGetData(position, out var data) ? data.Sprite : null;

    /// <summary>The tint of the cell's tile (white for an empty cell).</summary>
    public Color GetColor(CellCoord position) => TryGetData(position, out var data) ? data.Color : Color.White;

    /// <summary>Reads the cell's data from its tile again.</summary>
    public void RefreshTile(CellCoord position)
    {
        if (InRange(position) && chunks.TryGetValue(KeyOf(position), out var chunk))
        {
            var index = TileChunk.IndexOf(position.X, position.Y);
            if (chunk.Tiles[index] is { } tile)
            {
                chunk.Data[index] = ReadData(position, tile);
            }
        }
    }

    public void ClearAllTiles()
    {
        chunks.Clear();
        levels.Clear();
        TileCount = 0;
        hasBounds = false;
    }

    /// <summary>The smallest box of cells that holds every tile, as its lower and upper corners (inclusive); false when the layer is empty.</summary>
    public bool TryGetChunkBounds(out CellCoord min, out CellCoord max)
    {
        min = new CellCoord(minChunkX << TileChunk.Shift, minChunkY << TileChunk.Shift);
        max = new CellCoord((maxChunkX << TileChunk.Shift) + TileChunk.Mask, (maxChunkY << TileChunk.Shift) + TileChunk.Mask);
        return hasBounds;
    }

    internal bool TryGetChunk(int chunkX, int chunkY, int level, out TileChunk chunk) =>
        chunks.TryGetValue(KeyOf(chunkX, chunkY, level), out chunk!);

    internal (int MinX, int MinY, int MaxX, int MaxY)? ChunkBounds => hasBounds ? (minChunkX, minChunkY, maxChunkX, maxChunkY) : null;

    private EngineLimits Limits => SceneObject.Scene?.World.Limits ?? EngineLimits.Default;

    private TileData ReadData(CellCoord position, TileBase tile)
    {
        var data = TileData.Empty;
        tile.GetTileData(position, this, ref data);
        return data;
    }

    private bool TryGetData(CellCoord position, out TileData data)
    {
        if (InRange(position) && chunks.TryGetValue(KeyOf(position), out var chunk))
        {
            var index = TileChunk.IndexOf(position.X, position.Y);
            if (chunk.Tiles[index] is not null)
            {
                data = chunk.Data[index];
                return true;
            }
        }
        data = default;
        return false;
    }

    private void Grow(CellCoord position)
    {
        var cx = position.X >> TileChunk.Shift;
        var cy = position.Y >> TileChunk.Shift;
        if (!hasBounds)
        {
            (minChunkX, minChunkY, maxChunkX, maxChunkY, hasBounds) = (cx, cy, cx, cy, true);
        }
        else
        {
            (minChunkX, minChunkY) = (Math.Min(minChunkX, cx), Math.Min(minChunkY, cy));
            (maxChunkX, maxChunkY) = (Math.Max(maxChunkX, cx), Math.Max(maxChunkY, cy));
        }
        var at = levels.BinarySearch(position.Z);
        if (at < 0)
        {
            levels.Insert(~at, position.Z);
        }
    }

    private static bool InRange(CellCoord p) =>
        p.X is > -CoordinateRange and < CoordinateRange && p.Y is > -CoordinateRange and < CoordinateRange && p.Z is >= short.MinValue and <= short.MaxValue;

    private static long KeyOf(CellCoord p) => KeyOf(p.X >> TileChunk.Shift, p.Y >> TileChunk.Shift, p.Z);

    private static long KeyOf(int chunkX, int chunkY, int level) =>
        ((long)(chunkX & 0xFFFFFF) << 40) | ((long)(chunkY & 0xFFFFFF) << 16) | (ushort)(short)level;
}
