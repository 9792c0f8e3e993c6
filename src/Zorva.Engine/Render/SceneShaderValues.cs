namespace Zorva.Engine.Render;

/// <summary>
/// Names of the values the 3D pass fills in for a shader that declares them: the renderer's
/// light map, the camera's position and the scene's fog (sent as global values each frame
/// that has 3D items, from the world's <see cref="RenderSettings"/>).
/// </summary>
public static class SceneShaderValues
{
    /// <summary>Texture: the colour of the renderer's light map (none: white).</summary>
    public const string Lightmap = "_Lightmap";

    /// <summary>Texture: the direction map of the renderer's light map, in directional mode.</summary>
    public const string LightmapDir = "_LightmapDir";

    /// <summary>Vector: the renderer's light-map scale (x, y) and offset (z, w).</summary>
    public const string LightmapScaleOffset = "_LightmapST";

    /// <summary>Keyword: on when the renderer reads a light map that exists.</summary>
    public const string LightmapKeyword = "LIGHTMAP_ON";

    /// <summary>Vector: the drawing camera's world position.</summary>
    public const string CameraPosition = "_CameraPosition";

    /// <summary>Global colour: the fog colour.</summary>
    public const string FogColor = "_FogColor";

    /// <summary>Global vector: fog mode (0 off, 1 linear, 2 exponential, 3 exponential squared), density, start and end distance.</summary>
    public const string FogParams = "_FogParams";
}
