using System.Numerics;
using Zorva.Engine.Assets;

namespace Zorva.Engine.Tiles;

/// <summary>What a tile tells its layer about one cell: the sprite to draw, its tint, its transform inside the cell, and the rest.</summary>
public struct TileData
{
    public Sprite? Sprite;
    public Color Color;
    public Matrix4x4 Transform;
    public SceneObject? InstancedObject;
    public TileFlags Flags;
    public TileColliderKind ColliderType;

    /// <summary>Nothing drawn, white, identity transform.</summary>
    public static TileData Empty => new() { Color = Color.White, Transform = Matrix4x4.Identity };
}
