using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Particles;
using Zorva.Engine.Render;
using Zorva.Engine.UI;

namespace Zorva;

/// <summary>
/// Clips the particle systems and trails below it to the UI masks above it: their materials are
/// replaced by clippable copies (a system whose trail shares its material keeps sharing one
/// copy), and each late update hands them the overlap of the masks' rectangles, in world units.
/// </summary>
public sealed class ZVParticleMask : Behaviour
{
    private const string ClipRectProperty = "_ClipRect";

    public Mask[] masks = [];
    public ParticleSystem[] particles = [];
    /// <summary>Stand-alone trails below the object, the other mesh-drawing renderers an effect has.</summary>
    public TrailRenderer[] meshRenderers = [];

    private readonly Vector3[] wc = new Vector3[4];
    internal Vector4 m_lastClipRect = new(-1f, -1f, 1f, 1f);
    internal readonly List<Material> m_listMaterial = [];

    /// <summary>The clip rectangle handed out last: x min, y min, x max, y max.</summary>
    public Vector4 ClipRect => m_lastClipRect;

    /// <summary>The copies this component made; destroyed with it.</summary>
    public IReadOnlyList<Material> Materials => m_listMaterial;

    public void Init()
    {
        var found = new List<Mask>();
        SceneObject.GetComponentsInParent(found);
        masks = [.. found];
        particles = SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
        meshRenderers = SceneObject.GetComponentsInChildren<TrailRenderer>(includeInactive: true);
        SetParticleShader();
        SetParticleClipRect();
    }

    public void SetParticleShader()
    {
        var clip = ZVShaderClip.instance;
        foreach (var system in particles)
        {
            if (system is not { IsDestroyed: false } || system.GetComponent<ParticleSystemRenderer>() is not { } renderer)
            {
                continue;
            }
            var main = Live(renderer.Material);
            var trail = Live(renderer.TrailMaterial);
            var shared = main is not null && ReferenceEquals(main, trail);
            if (main is not null)
            {
                var copy = clip.CreateMaterialCanClip(main);
                renderer.Material = copy;
                m_listMaterial.Add(copy);
                if (shared)
                {
                    renderer.TrailMaterial = copy;
                }
            }
            if (!shared && trail is not null)
            {
                var copy = clip.CreateMaterialCanClip(trail);
                renderer.TrailMaterial = copy;
                m_listMaterial.Add(copy);
            }
        }
        foreach (var renderer in meshRenderers)
        {
            if (renderer is { IsDestroyed: false } && Live(renderer.Material) is { } material)
            {
                var copy = clip.CreateMaterialCanClip(material);
                renderer.Material = copy;
                m_listMaterial.Add(copy);
            }
        }
        Hand(m_lastClipRect);
    }

    /// <summary>Hands the overlap of the masks to the materials when it changed; masks that do not overlap give (0, 0, 0, 0).</summary>
    public void SetParticleClipRect()
    {
        if (masks.Length == 0 || m_listMaterial.Count == 0)
        {
            return;
        }
        var min = new Vector2(float.NegativeInfinity);
        var max = new Vector2(float.PositiveInfinity);
        var any = false;
        foreach (var mask in masks)
        {
            if (mask is not { IsDestroyed: false } || mask.SceneObject.LayoutRect is not { } rect)
            {
                continue;
            }
            rect.GetWorldCorners(wc);
            min = Vector2.Max(min, new Vector2(wc[0].X, wc[0].Y));
            max = Vector2.Min(max, new Vector2(wc[2].X, wc[2].Y));
            any = true;
        }
        if (!any)
        {
            return;
        }
        var clip = min.X < max.X && min.Y < max.Y ? new Vector4(min.X, min.Y, max.X, max.Y) : Vector4.Zero;
        if (clip == m_lastClipRect)
        {
            return;
        }
        m_lastClipRect = clip;
        Hand(clip);
    }

    protected override void OnStart() => Init();

    protected override void OnLateUpdate() => SetParticleClipRect();

    protected override void OnDestroy()
    {
        foreach (var material in m_listMaterial)
        {
            material.Destroy();
        }
        m_listMaterial.Clear();
        masks = [];
        particles = [];
        meshRenderers = [];
    }

    private void Hand(Vector4 clip)
    {
        foreach (var material in m_listMaterial)
        {
            if (!material.IsDestroyed && material.HasProperty(ClipRectProperty))
            {
                material.SetVector(ClipRectProperty, clip);
            }
        }
    }

    private static Material? Live(Material? material) => material is { IsDestroyed: false } ? material : null;
}
