using System.Numerics;

namespace Zorva.Engine.Render;

/// <summary>
/// One camera's share of the frame's 3D drawing: what it clears, its matrices (row vectors, see
/// <see cref="Render.Camera.WorldToCameraMatrix"/>), and its items in
/// <see cref="RenderList.Items3D"/>: <see cref="OpaqueCount"/> opaque ones from
/// <see cref="First"/>, then the transparent ones. Passes come in camera depth order, one for each
/// camera that sees the layer of some 3D renderer (whether or not culling left it items).
/// </summary>
public readonly record struct CameraPass(
    Camera Camera,
    Matrix4x4 View,
    Matrix4x4 Projection,
    Vector3 Position,
    CameraClearFlags ClearFlags,
    Color BackgroundColor,
    int First,
    int Count,
    int OpaqueCount);
