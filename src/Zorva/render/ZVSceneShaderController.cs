using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.Render;

namespace Zorva;

/// <summary>
/// One per scene: sends the scene's lighting values (ambient, global light, shadow colour, the
/// shadow-mask and light-colour maps, debug switches, light strength) as global shader values
/// every frame, applies its fog on the first frame and installs the scene's light maps. The sun
/// values are not sent; other rendering code reads them through <see cref="Instance"/>.
/// </summary>
public sealed class ZVSceneShaderController : Behaviour
{
    /// <summary>The controller of the current scene; none before one is created or after it is destroyed.</summary>
    public static ZVSceneShaderController? Instance;

    public Color m_AmbientColor = Color.White;
    public Color m_DefaultAmbientColor = Color.White;
    public Color m_ShadowColor = new(0.1f, 0.1f, 0.1f, 1f);
    public Vector4 m_LightMapWeight = Vector4.One;
    public Texture? m_lightMapTexture;
    public Texture? m_lightColorTexture;
    public Color m_GlobalLightColor = Color.White;
    public Vector4 m_GlobalLightPos = new(1000f, 1000f, 0f, 0f);
    public float m_NormalOnly;
    public float m_LambertOnly;
    public float m_SpecularOnly;
    public bool m_IsOverrideLightStrength;
    public float m_LightStrength = 1f;

    public bool m_Fog;
    public Color m_FogColor = Color.White;
    public float m_FogDensity;
    public FogMode m_FogMode = FogMode.Linear;
    public float m_FogStartDistance;
    public float m_FogEndDistance;

    public Color m_SunColor = Color.White;
    public Color m_SunThreshold = new(0.63f, 0.63f, 0.63f, 1f);
    public float m_SunShaftIntensity = 1.56f;
    public float m_SunShaftBlurRadius = 2f;
    public Vector4 m_SunShaftsLightPos = new(1224f, 2399f, 5058f, 0f);
    public Vector2 m_SunShaftAngelOffset;
    public float m_MaxRadius = 0.8f;
    public bool m_enableRayLight = true;

    // Property ids of the sent values, resolved on first use.
    [NotAuthored]
    public int m_AmbientColorID = -1;
    [NotAuthored]
    public int m_ShadowColorID = -1;
    [NotAuthored]
    public int m_LightMapWeightID = -1;
    [NotAuthored]
    public int m_lightMapTextureID = -1;
    [NotAuthored]
    public int m_lightColorTextureID = -1;
    [NotAuthored]
    public int m_GlobalLightColorID = -1;
    [NotAuthored]
    public int m_GlobalLightPosID = -1;
    [NotAuthored]
    public int m_NormalOnlyID = -1;
    [NotAuthored]
    public int m_LambertOnlyID = -1;
    [NotAuthored]
    public int m_SpecularOnlyID = -1;
    [NotAuthored]
    public int m_LightStrengthID = -1;

    /// <summary>Sends every lighting value as a global shader value.</summary>
    public void SetValue()
    {
        InitPropertyIds();
        ShaderGlobals.SetColor(m_AmbientColorID, m_AmbientColor);
        ShaderGlobals.SetColor(m_ShadowColorID, m_ShadowColor);
        ShaderGlobals.SetVector(m_LightMapWeightID, m_LightMapWeight);
        ShaderGlobals.SetTexture(m_lightMapTextureID, Live(m_lightMapTexture));
        ShaderGlobals.SetTexture(m_lightColorTextureID, Live(m_lightColorTexture));
        ShaderGlobals.SetColor(m_GlobalLightColorID, m_GlobalLightColor);
        ShaderGlobals.SetVector(m_GlobalLightPosID, m_GlobalLightPos);
        ShaderGlobals.SetFloat(m_NormalOnlyID, m_NormalOnly);
        ShaderGlobals.SetFloat(m_LambertOnlyID, m_LambertOnly);
        ShaderGlobals.SetFloat(m_SpecularOnlyID, m_SpecularOnly);
        SendLightStrength();
    }

    /// <summary>Switches the light-strength override: with it the shaders get <see cref="m_LightStrength"/>, without it 1.</summary>
    public void SetOverrideLightStrength(bool val)
    {
        m_IsOverrideLightStrength = val;
        InitPropertyIds();
        SendLightStrength();
    }

    /// <summary>The sun position for sun shafts: <see cref="m_SunShaftsLightPos"/> turned by the angle offsets (x about the vertical, then y).</summary>
    public Vector3 GetSunShaftLightPos()
    {
        var x = m_SunShaftsLightPos.X;
        var y = m_SunShaftsLightPos.Y;
        var z = m_SunShaftsLightPos.Z;
        var a = m_SunShaftAngelOffset.X / 6.283185f;
        if (a != 0f)
        {
            var (sin, cos) = MathF.SinCos(a);
            (x, z) = (x * cos + z * sin, -x * sin + z * cos);
        }
        var b = m_SunShaftAngelOffset.Y / 6.283185f;
        if (b != 0f)
        {
            var (sin, cos) = MathF.SinCos(b);
            (y, z) = (y * cos + z * sin, -y * sin + z * cos);
        }
        return new Vector3(x, y, z);
    }

    protected override void OnCreate()
    {
        // This host is always a running game (there is no editing mode), so the light maps go in now.
        GetComponentInParent<ZVSceneLightmapData>(includeInactive: true)?.InitLightMapData();
        InitPropertyIds();
        SetValue();
        Instance = this;
        m_AmbientColor = m_DefaultAmbientColor;
    }

    protected override void OnStart()
    {
        InitPropertyIds();
        SetValue();
        var settings = World.RenderSettings;
        settings.Fog = m_Fog;
        settings.FogColor = m_FogColor;
        settings.FogDensity = m_FogDensity;
        settings.FogMode = m_FogMode;
        settings.FogStartDistance = m_FogStartDistance;
        settings.FogEndDistance = m_FogEndDistance;
    }

    protected override void OnUpdate() => SetValue();

    protected override void OnDestroy()
    {
        // A newer scene's controller stays current when an older one goes.
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    private void SendLightStrength() =>
        ShaderGlobals.SetFloat(m_LightStrengthID, m_IsOverrideLightStrength ? m_LightStrength : 1f);

    private void InitPropertyIds()
    {
        m_AmbientColorID = Resolve(m_AmbientColorID, "_AmbientColor");
        m_ShadowColorID = Resolve(m_ShadowColorID, "_ShadowColor");
        m_LightMapWeightID = Resolve(m_LightMapWeightID, "_LightMapWeight");
        m_lightMapTextureID = Resolve(m_lightMapTextureID, "_ShadowMaskMap");
        m_lightColorTextureID = Resolve(m_lightColorTextureID, "_LightColorMap");
        m_GlobalLightColorID = Resolve(m_GlobalLightColorID, "_GlobalLightColor");
        m_GlobalLightPosID = Resolve(m_GlobalLightPosID, "_GlobalLightPos");
        m_NormalOnlyID = Resolve(m_NormalOnlyID, "_NormalOnly");
        m_LambertOnlyID = Resolve(m_LambertOnlyID, "_LambertOnly");
        m_SpecularOnlyID = Resolve(m_SpecularOnlyID, "_SpecularOnly");
        m_LightStrengthID = Resolve(m_LightStrengthID, "_LightStrength");
    }

    private static int Resolve(int id, string name) => id == -1 ? Shader.PropertyToID(name) : id;

    private static Texture? Live(Texture? texture) => EngineObject.IsAlive(texture) ? texture : null;
}
