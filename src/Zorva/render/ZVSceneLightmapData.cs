using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.Render;

namespace Zorva;

/// <summary>
/// On a scene root: the scene's baked light maps and which renderer reads which part of them,
/// installed by <see cref="InitLightMapData"/> (the scene's shader controller runs it on creation).
/// </summary>
public sealed class ZVSceneLightmapData : Behaviour
{
    public Texture[] lightmapColors = [];
    /// <summary>Direction map of each colour map, by the same index.</summary>
    public Texture[] lightmapDirs = [];
    public LightmapsMode lightmapsMode = LightmapsMode.NonDirectional;
    public RendererInfo[] rendererList = [];

    /// <summary>One renderer's light map: which map (−1 for none) and where in it (scale x, y; offset z, w).</summary>
    [AuthoredRecord]
    public struct RendererInfo
    {
        public Renderer? renderer;
        public int lightmapIndex = -1;
        public Vector4 lightmapScaleOffset = new(1f, 1f, 0f, 0f);
        public string shaderName = string.Empty;

        public RendererInfo()
        {
        }
    }

    /// <summary>Gives each listed renderer its light map, then installs the scene's light maps, each colour map with its direction map.</summary>
    public void InitLightMapData()
    {
        Logger.Log("InitLightMapData .. ");
        if (rendererList is not { Length: > 0 })
        {
            return;
        }
        foreach (var info in rendererList)
        {
            if (info.lightmapIndex != -1 && EngineObject.IsAlive(info.renderer))
            {
                info.renderer!.LightmapIndex = info.lightmapIndex;
                info.renderer.LightmapScaleOffset = info.lightmapScaleOffset;
            }
        }
        if (lightmapColors is not { Length: > 0 })
        {
            return;
        }
        if (SceneObject.Scene?.World is not { } world)
        {
            Logger.LogWarning("ZVSceneLightmapData '{0}' is not in a scene; its light maps are not installed", Name);
            return;
        }
        var dirs = lightmapDirs ?? [];
        if (dirs.Length < lightmapColors.Length)
        {
            Logger.LogWarning("ZVSceneLightmapData '{0}': {1} light maps but {2} direction maps; the rest have none", Name, lightmapColors.Length, dirs.Length);
        }
        var maps = new LightmapData[lightmapColors.Length];
        for (var i = 0; i < maps.Length; i++)
        {
            maps[i] = new LightmapData(Live(lightmapColors[i]), i < dirs.Length ? Live(dirs[i]) : null);
        }
        var settings = world.RenderSettings;
        settings.LightmapsMode = lightmapsMode;
        settings.ClearLightmaps();
        settings.SetLightmaps(maps);
    }

    private static Texture? Live(Texture? texture) => EngineObject.IsAlive(texture) ? texture : null;
}
