using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Render;

namespace Zorva;

/// <summary>
/// On a character: keeps the three local point lights of its materials beside the character's
/// root node, and flashes a rim light for <see cref="m_highLightTime"/> seconds of real time when
/// the character is hit, restoring each material's own rim light afterwards.
/// </summary>
public sealed class ZVShaderController : Behaviour
{
    public const string RootNodeName = "Root_node";
    public const string RimLightKeyword = "_RIMLIGHT_ON";
    public const string HitLightKeyword = "_HITLIGHT_ON";

    public const float RimLightPower = 3.0f;
    public const float RimLightScale = 3.0f;

    public static int _LightPos1ID = -1;
    public static int _LightPos2ID = -1;
    public static int _LightPos3ID = -1;
    public static int _LocalLightInfo1ID = -1;
    public static int _LocalLightInfo2ID = -1;
    public static int _LocalLightInfo3ID = -1;
    public static int _LocalPointLightDistanceID = -1;

    private static int _RimLightScaleID = -1;
    private static int _RimLightPowerID = -1;
    private static int _RimLightColorID = -1;

    public static Color RimLightColor = new(1f, 0.82f, 0.57f, 1f);

    /// <summary>Hit flash running.</summary>
    [NotAuthored]
    public bool isHighLightOn;

    /// <summary>The last real time seen during a flash.</summary>
    [NotAuthored]
    public float m_endTime;

    /// <summary>Flash length in seconds of real time.</summary>
    public float m_highLightTime = 0.2f;

    /// <summary>Light directions read from the material: rotations (x, y, z, w) relative to the root node.</summary>
    [NotAuthored]
    public Vector4 m_LocalLightInfo1;
    [NotAuthored]
    public Vector4 m_LocalLightInfo2;
    [NotAuthored]
    public Vector4 m_LocalLightInfo3;

    /// <summary>Distances of lights 1, 2 and 3 from the root node in x, y and z.</summary>
    [NotAuthored]
    public Vector4 m_LocalPointLightDistance;

    /// <summary>The character renderer's own material copies.</summary>
    [NotAuthored]
    public Material[]? m_materials;
    [NotAuthored]
    public MeshRenderer? m_meshRenderer;
    [NotAuthored]
    public SkinnedMeshRenderer? m_skinnedMeshRenderer;

    // Each material's rim light as it was before a flash, by material index.
    [NotAuthored]
    public List<Color> m_rimColors = [];
    [NotAuthored]
    public List<bool> m_rimIskeys = [];
    [NotAuthored]
    public List<float> m_rimPowerList = [];
    [NotAuthored]
    public List<float> m_rimScalaList = [];

    /// <summary>The child named "Root_node" of the renderer's parent: where the lights are placed from.</summary>
    [NotAuthored]
    public Transform? m_RootNode;

    /// <summary>Real time the running flash began.</summary>
    [NotAuthored]
    public float m_startTime;

    /// <summary>
    /// Finds the character's renderer and its materials, reads the light layout from the first
    /// material that has one, places the lights and records the rim light state. With
    /// <paramref name="forceReload"/> the renderers are looked for again, in the children too.
    /// </summary>
    public void LoadMeshInfo(bool forceReload)
    {
        ResolveIds();
        // A flash still on the materials would be recorded as their own rim light.
        if (isHighLightOn)
        {
            HitLightOff();
        }
        m_materials = null;
        m_meshRenderer = Find<MeshRenderer>();
        if (m_meshRenderer is not null)
        {
            m_materials = m_meshRenderer.Materials;
            TakeRootNode(m_meshRenderer);
        }
        if (m_materials is not { Length: > 0 } || forceReload)
        {
            m_skinnedMeshRenderer = Find<SkinnedMeshRenderer>();
            if (m_skinnedMeshRenderer is not null)
            {
                m_materials = m_skinnedMeshRenderer.Materials;
                TakeRootNode(m_skinnedMeshRenderer);
            }
        }
        if (m_materials is not null)
        {
            foreach (var material in m_materials)
            {
                if (Alive(material) && material.HasProperty(_LocalLightInfo1ID))
                {
                    m_LocalLightInfo1 = material.GetVector(_LocalLightInfo1ID);
                    m_LocalLightInfo2 = material.GetVector(_LocalLightInfo2ID);
                    m_LocalLightInfo3 = material.GetVector(_LocalLightInfo3ID);
                    m_LocalPointLightDistance = material.GetVector(_LocalPointLightDistanceID);
                    break;
                }
            }
        }
        isHighLightOn = false;
        UpdateLightPos();
        GetRimLightInfo();
    }

    /// <summary>Starts the hit flash, unless one is running or the character has no skinned materials.</summary>
    public void HitLightOn()
    {
        if (isHighLightOn || m_materials is not { Length: > 0 } || !EngineObject.IsAlive(m_skinnedMeshRenderer)
            || SceneObject.Scene?.World is not { } world)
        {
            return;
        }
        ResolveIds();
        foreach (var material in m_materials)
        {
            if (!Alive(material))
            {
                continue;
            }
            material.EnableKeyword(RimLightKeyword);
            material.EnableKeyword(HitLightKeyword);
            material.SetFloat(_RimLightScaleID, RimLightScale);
            material.SetFloat(_RimLightPowerID, RimLightPower);
            material.SetColor(_RimLightColorID, RimLightColor);
        }
        m_startTime = world.Time.RealtimeSinceStartup;
        m_endTime = m_startTime;
        isHighLightOn = true;
    }

    /// <summary>Ends the hit flash: each material gets its own rim light back and loses the hit light.</summary>
    public void HitLightOff()
    {
        if (m_materials is not null)
        {
            ResolveIds();
            for (var i = 0; i < m_materials.Length; i++)
            {
                var material = m_materials[i];
                if (!Alive(material))
                {
                    continue;
                }
                if (i < m_rimIskeys.Count && m_rimIskeys[i])
                {
                    material.EnableKeyword(RimLightKeyword);
                    material.SetFloat(_RimLightScaleID, m_rimScalaList[i]);
                    material.SetFloat(_RimLightPowerID, m_rimPowerList[i]);
                    material.SetColor(_RimLightColorID, m_rimColors[i]);
                }
                else
                {
                    material.DisableKeyword(RimLightKeyword);
                }
                material.DisableKeyword(HitLightKeyword);
            }
        }
        isHighLightOn = false;
    }

    protected override void OnStart() => LoadMeshInfo(false);

    protected override void OnUpdate()
    {
        UpdateLightPos();
        if (isHighLightOn)
        {
            m_endTime = World.Time.RealtimeSinceStartup;
            // Frame times summed in float land a hair below round numbers.
            if (m_endTime - m_startTime + 1e-5f >= m_highLightTime)
            {
                HitLightOff();
            }
        }
    }

    protected override void OnDisable() => HitLightOff();

    /// <summary>Sets "_PointLightInfo1" to "_PointLightInfo3" on every material that has them: the reference node turned by each light's rotation, pushed along its forward axis by the light's distance.</summary>
    private void UpdateLightPos()
    {
        var reference = Alive(m_RootNode) ? m_RootNode
            : Alive(m_meshRenderer) ? m_meshRenderer!.Transform
            : Alive(m_skinnedMeshRenderer) ? m_skinnedMeshRenderer!.Transform
            : null;
        if (reference is null || m_materials is null)
        {
            return;
        }
        ResolveIds();
        var position = reference.Position;
        var rotation = reference.Rotation;
        var light1 = LightPosition(position, rotation, m_LocalLightInfo1, m_LocalPointLightDistance.X);
        var light2 = LightPosition(position, rotation, m_LocalLightInfo2, m_LocalPointLightDistance.Y);
        var light3 = LightPosition(position, rotation, m_LocalLightInfo3, m_LocalPointLightDistance.Z);
        foreach (var material in m_materials)
        {
            if (Alive(material) && material.HasProperty(_LightPos1ID))
            {
                material.SetVector(_LightPos1ID, light1);
                material.SetVector(_LightPos2ID, light2);
                material.SetVector(_LightPos3ID, light3);
            }
        }
    }

    internal static Vector4 LightPosition(Vector3 origin, Quaternion reference, Vector4 local, float distance)
    {
        // A light the material leaves at zero points along the reference's own forward axis.
        var own = local == Vector4.Zero ? Quaternion.Identity : Quaternion.Normalize(new Quaternion(local.X, local.Y, local.Z, local.W));
        var rotation = reference * own;
        var position = origin + Vector3.Transform(Vector3.UnitZ, rotation) * distance;
        return new Vector4(position, 0f);
    }

    /// <summary>Records each material's rim light keyword, scale, power and colour (1, 1 and white when the rim light is off).</summary>
    private void GetRimLightInfo()
    {
        m_rimColors.Clear();
        m_rimIskeys.Clear();
        m_rimPowerList.Clear();
        m_rimScalaList.Clear();
        if (m_materials is null || !EngineObject.IsAlive(m_skinnedMeshRenderer))
        {
            return;
        }
        foreach (var material in m_materials)
        {
            var on = Alive(material) && material.IsKeywordEnabled(RimLightKeyword);
            m_rimIskeys.Add(on);
            m_rimScalaList.Add(on ? material.GetFloat(_RimLightScaleID) : 1f);
            m_rimPowerList.Add(on ? material.GetFloat(_RimLightPowerID) : 1f);
            m_rimColors.Add(on ? material.GetColor(_RimLightColorID) : Color.White);
        }
    }

    /// <summary>The renderer on this object, else the first one below it (the walk starts at the object itself, so a forced reload searches the same way).</summary>
    private T? Find<T>() where T : Renderer => GetComponentInChildren<T>();

    private void TakeRootNode(Renderer renderer)
    {
        if (renderer.Transform.Parent is { } parent)
        {
            m_RootNode = parent.Find(RootNodeName);
        }
    }

    private static void ResolveIds()
    {
        _LightPos1ID = Resolve(_LightPos1ID, "_PointLightInfo1");
        _LightPos2ID = Resolve(_LightPos2ID, "_PointLightInfo2");
        _LightPos3ID = Resolve(_LightPos3ID, "_PointLightInfo3");
        _LocalLightInfo1ID = Resolve(_LocalLightInfo1ID, "_LocalPointLightInfo1");
        _LocalLightInfo2ID = Resolve(_LocalLightInfo2ID, "_LocalPointLightInfo2");
        _LocalLightInfo3ID = Resolve(_LocalLightInfo3ID, "_LocalPointLightInfo3");
        _LocalPointLightDistanceID = Resolve(_LocalPointLightDistanceID, "_LocalPointLightDistance");
        _RimLightScaleID = Resolve(_RimLightScaleID, "_RimLightScale");
        _RimLightPowerID = Resolve(_RimLightPowerID, "_RimLightPower");
        _RimLightColorID = Resolve(_RimLightColorID, "_RimLightColor");
    }

    private static int Resolve(int id, string name) => id == -1 ? Shader.PropertyToID(name) : id;

    private static bool Alive(EngineObject? obj) => EngineObject.IsAlive(obj);
}
