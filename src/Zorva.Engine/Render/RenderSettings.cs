using Zorva.Engine.Assets;

namespace Zorva.Engine.Render;

/// <summary>
/// A world's scene-wide lighting state read by the 3D pass: fog and the installed light maps.
/// Renderers pick a light map by index (see <see cref="Renderer.LightmapIndex"/>).
/// </summary>
public sealed class RenderSettings
{
    private readonly List<LightmapData> lightmaps = [];

    public bool Fog { get; set; }

    public Color FogColor { get; set; } = Color.White;

    public float FogDensity { get; set; }

    public FogMode FogMode { get; set; } = FogMode.Linear;

    public float FogStartDistance { get; set; }

    public float FogEndDistance { get; set; }

    public LightmapsMode LightmapsMode { get; set; } = LightmapsMode.NonDirectional;

    public IReadOnlyList<LightmapData> Lightmaps => lightmaps;

    public void SetLightmaps(IEnumerable<LightmapData> maps)
    {
        ArgumentNullException.ThrowIfNull(maps);
        lightmaps.Clear();
        lightmaps.AddRange(maps);
    }

    public void ClearLightmaps() => lightmaps.Clear();
}
