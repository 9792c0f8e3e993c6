namespace Zorva.Engine.Render;

/// <summary>What a camera clears before it draws its 3D items.</summary>
public enum CameraClearFlags
{
    /// <summary>The sky: the engine has no sky material, so it is the background colour (and depth).</summary>
    Skybox = 1,

    /// <summary>The background colour and depth.</summary>
    SolidColor = 2,

    /// <summary>Depth only: the picture of the cameras before it stays.</summary>
    Depth = 3,

    /// <summary>Nothing.</summary>
    Nothing = 4,
}
