namespace Zorva.Engine.Render;

/// <summary>Faults a renderer tells the log about once, not every frame.</summary>
[Flags]
internal enum RendererProblems
{
    None = 0,
    MissingMaterial = 1,
    BadMesh = 2,
    MissingBone = 4,
    BoneOutOfRange = 8,
}
