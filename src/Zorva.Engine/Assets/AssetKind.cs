namespace Zorva.Engine.Assets;

/// <summary>What an entry of a bundle holds; stored as one byte in the bundle index.</summary>
public enum AssetKind : byte
{
    Text = 1,
    Texture = 2,
    Sprite = 3,
    Data = 4,
    Font = 5,
    Audio = 6,
    Template = 7,
    Scene = 8,
    Manifest = 9,
    BehaviourTree = 10,
    TileMap = 11,
    Mesh = 12,
    AnimationClip = 13,
    Material = 14,
    AnimatorController = 15,
}
