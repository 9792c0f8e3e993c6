/*
 * Holds the sprite, colour, transform, flags, collider kind and text tag of a map tile and copies
 * all but the tag into the tile data on request. StartUp stores the object it is handed and
 * GetTileData reports it back, so the two meet in m_InstancedObject. Animation and refresh go
 * straight to the base class.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.Tiles;

namespace Zorva;

/// <summary>A map tile that carries a text tag (<see cref="Info"/>) scripts can test cells by.</summary>
public class ZVTile : TileBase
{
    public Sprite? m_Sprite;
    public Color m_Color = Color.White;
    public Matrix4x4 m_Transform = Matrix4x4.Identity;
    public SceneObject? m_InstancedObject;
    public TileFlags m_Flags = TileFlags.LockColor;
    public TileColliderKind m_ColliderType = TileColliderKind.Sprite;
    public string m_Info = string.Empty;

    public string Info
    {
        get => m_Info;
        // A null becomes string.Empty here; code that writes m_Info directly bypasses this.
        set => m_Info = value ?? string.Empty;
    }

    /// <summary>True when <paramref name="info"/> is the same text as the tag.</summary>
    public bool isInfo(object? info) => info is string text && string.Equals(text, m_Info, StringComparison.Ordinal);

    public override bool StartUp(CellCoord position, Tilemap tilemap, SceneObject? instancedObject)
    {
        // One field per tile instance, not per cell: a later StartUp for another cell replaces the
        // object GetTileData reports.
        m_InstancedObject = instancedObject;
        return base.StartUp(position, tilemap, instancedObject);
    }

    public override void GetTileData(CellCoord position, Tilemap tilemap, ref TileData tileData)
    {
        tileData.Sprite = m_Sprite;
        tileData.InstancedObject = m_InstancedObject;
        tileData.ColliderType = m_ColliderType;
        tileData.Flags = m_Flags;
        tileData.Transform = m_Transform;
        tileData.Color = m_Color;
    }

    public override bool GetTileAnimationData(CellCoord position, Tilemap tilemap, ref TileAnimationData tileAnimationData) =>
        base.GetTileAnimationData(position, tilemap, ref tileAnimationData);

    public override void RefreshTile(CellCoord position, Tilemap tilemap) => base.RefreshTile(position, tilemap);

    protected override void CollectDependencies(ICollection<Asset> into)
    {
        // A missing or destroyed sprite adds nothing to the collection.
        if (m_Sprite is { IsDestroyed: false } sprite)
        {
            into.Add(sprite);
        }
    }
}
