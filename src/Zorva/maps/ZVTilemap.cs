using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Render;
using Zorva.Engine.Tiles;

namespace Zorva;

/// <summary>
/// The root of a 2D map: finds the map camera, zooms it from a pixel density and a scale, and
/// converts between screen, world, local and cell positions for scripts.
/// </summary>
public sealed class ZVTilemap : Behaviour, ITileFactory
{
    /// <summary>The tag that marks the map camera.</summary>
    public const string TAG_CAMERA = "MapCamera";

    public Camera? m_MapCamera;
    public Grid? m_MapGrid;
    public float m_PixelsPerUnit = 200f;
    public float m_MapScale = 1f;

    /// <summary>The design screen height in pixels; at or below 0.0001 the real screen height is used.</summary>
    public float m_Height = 1280f;

    /// <summary>The map camera, looked up by its tag when not set.</summary>
    [NotAuthored]
    public Camera? MapCamera
    {
        get
        {
            if (!EngineObject.IsAlive(m_MapCamera))
            {
                m_MapCamera = FindMapCamera();
            }
            return m_MapCamera;
        }
        set => m_MapCamera = value;
    }

    [NotAuthored]
    public Grid? MapGrid
    {
        get => m_MapGrid;
        set => m_MapGrid = value;
    }

    [NotAuthored]
    public float PixelsPerUnit
    {
        get => m_PixelsPerUnit;
        set => m_PixelsPerUnit = value;
    }

    /// <summary>The design height, or the screen's when the field is at or below 0.0001.</summary>
    [NotAuthored]
    public float Height
    {
        get => m_Height <= 0.0001f ? World.Screen.Height : m_Height;
        set => m_Height = value;
    }

    /// <summary>Setting it zooms the map camera: half the visible height is Height × 0.5 / (PixelsPerUnit × scale).</summary>
    [NotAuthored]
    public float MapScale
    {
        get => m_MapScale;
        set
        {
            m_MapScale = value;
            if (MapCamera is { } camera)
            {
                camera.OrthographicSize = Height * 0.5f / (m_PixelsPerUnit * m_MapScale);
            }
        }
    }

    protected override void OnStart() => ResetOrthographicSize();

    public void ResetOrthographicSize()
    {
        if (MapCamera is not null)
        {
            MapScale = m_MapScale;
        }
    }

    public Vector3 GetCellSize() => m_MapGrid?.CellSize ?? Vector3.Zero;

    /// <summary>The layer on the grid's child at <paramref name="name"/> (a path below the grid's object), or null.</summary>
    public Tilemap? GetTilemap(string name)
    {
        if (!EngineObject.IsAlive(m_MapGrid) || string.IsNullOrEmpty(name))
        {
            return null;
        }
        return m_MapGrid!.Transform.Find(name)?.SceneObject.GetComponent<Tilemap>();
    }

    public bool HasTile(string name, CellCoord cell) => GetTilemap(name)?.HasTile(cell) ?? false;

    public TileBase? GetTile(string name, CellCoord cell) => GetTilemap(name)?.GetTile(cell);

    /// <summary>The map camera's world point for a screen point; zero without a map camera.</summary>
    public Vector3 ScreenToWorld(Vector3 position) => MapCamera?.ScreenToWorldPoint(position) ?? Vector3.Zero;

    /// <summary>The map camera's screen point for a world point; zero without a map camera.</summary>
    public Vector3 WorldToScreen(Vector3 worldPosition) => MapCamera?.WorldToScreenPoint(worldPosition) ?? Vector3.Zero;

    public CellCoord WorldToCell(Vector3 worldPosition) => m_MapGrid?.WorldToCell(worldPosition) ?? default;

    public Vector3 CellToWorld(CellCoord cellPosition) => m_MapGrid?.CellToWorld(cellPosition) ?? Vector3.Zero;

    public Vector3 WorldToLocal(Vector3 worldPosition) => m_MapGrid?.WorldToLocal(worldPosition) ?? Vector3.Zero;

    public Vector3 LocalToWorld(Vector3 localPosition) => m_MapGrid?.LocalToWorld(localPosition) ?? Vector3.Zero;

    public CellCoord LocalToCell(Vector3 localPosition) => m_MapGrid?.LocalToCell(localPosition) ?? default;

    public Vector3 CellToLocal(CellCoord cellPosition) => m_MapGrid?.CellToLocal(cellPosition) ?? Vector3.Zero;

    /// <summary>Each component to the nearest whole number, halves to the even neighbour (2.5 → 2, 3.5 → 4).</summary>
    public static CellCoord ToVector3Int(Vector3 vector3) => new(Round(vector3.X), Round(vector3.Y), Round(vector3.Z));

    /// <summary>As the three-component form, with z = 0.</summary>
    public static CellCoord ToVector3Int(Vector2 vector2) => new(Round(vector2.X), Round(vector2.Y), 0);

    private static int Round(float value)
    {
        var r = MathF.Round(value, MidpointRounding.ToEven);
        return float.IsNaN(r) ? 0 : r >= int.MaxValue ? int.MaxValue : r <= int.MinValue ? int.MinValue : (int)r;
    }

    /// <summary>Tiles of an authored map are tagged tiles: the map's "info" property (or only property) becomes the tag.</summary>
    TileBase ITileFactory.CreateTile(TileDefinition definition) =>
        new ZVTile { Name = "tile" + definition.Index, m_Sprite = definition.Sprite, m_Info = definition.Info };

    /// <summary>The first camera in the engine's order tagged "MapCamera".</summary>
    private Camera? FindMapCamera()
    {
        if (SceneObject.Scene is null)
        {
            return null;
        }
        return Camera.FindWithTag(World, TAG_CAMERA);
    }
}
