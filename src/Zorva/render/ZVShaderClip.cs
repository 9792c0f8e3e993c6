using Zorva.Engine.Render;

namespace Zorva;

/// <summary>
/// Which shaders have a twin that honours a clip rectangle, and the twins found so far. Effects
/// inside masked UI draw with copies of their materials switched to the twin.
/// </summary>
public sealed class ZVShaderClip : Singleton<ZVShaderClip>
{
    public Dictionary<string, string> lnShaderDic = new(StringComparer.Ordinal);
    public Dictionary<string, Shader?> clipShaderDic = new(StringComparer.Ordinal);

    public override void Init()
    {
        lnShaderDic.Clear();
        clipShaderDic.Clear();
        lnShaderDic["Legacy Shaders/Particles/Additive"] = "Zorva/Particles/Additive";
        lnShaderDic["Zorva/UVAni2"] = "Zorva/UVAni2";
    }

    public override void Dispose()
    {
        lnShaderDic.Clear();
        clipShaderDic.Clear();
    }

    /// <summary>Maps a shader to its clippable twin unless it is mapped already.</summary>
    public void AddShader(string lShader, string nShader)
    {
        if (!string.IsNullOrEmpty(lShader) && nShader is not null)
        {
            lnShaderDic.TryAdd(lShader, nShader);
        }
    }

    /// <summary>A copy of the material, drawn with the clippable twin of its shader when there is one.</summary>
    public Material CreateMaterialCanClip(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        var copy = new Material(material);
        ChangeShaderIfNeed(copy);
        return copy;
    }

    /// <summary>Switches the material to its shader's clippable twin; a twin that is not loaded leaves the shader as it is.</summary>
    public void ChangeShaderIfNeed(Material material)
    {
        if (material?.Shader?.Name is not { } name || lnShaderDic.ContainsValue(name))
        {
            return;
        }
        if (lnShaderDic.TryGetValue(name, out var target) && ClipShader(target) is { } twin)
        {
            material.Shader = twin;
        }
    }

    /// <summary>The shader of that name, looked up once; a missing one is remembered as none.</summary>
    public Shader? ClipShader(string shader)
    {
        if (clipShaderDic.TryGetValue(shader, out var found))
        {
            return found;
        }
        found = Shader.Find(shader);
        if (found is null)
        {
            Logger.LogWarning("ZVShaderClip: no shader {0}", shader);
        }
        clipShaderDic[shader] = found;
        return found;
    }
}
