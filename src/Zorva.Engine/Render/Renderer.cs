using System.Numerics;

namespace Zorva.Engine.Render;

/// <summary>
/// Base of the renderers that draw geometry in the 3D pass. <see cref="SharedMaterials"/> are
/// the materials as authored (shared with every other renderer using them);
/// <see cref="Materials"/> are this renderer's own copies, made on first use, so changing them
/// changes only this renderer. Material i draws sub-mesh i.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material?[] sharedMaterials = [];
    private Material[]? instances;

    public Material?[] SharedMaterials
    {
        get => sharedMaterials;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            sharedMaterials = value;
            instances = null;
        }
    }

    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set => SharedMaterials = value is null ? [] : [value];
    }

    /// <summary>This renderer's own material copies (made from the shared ones on first use; a missing shared material gives a default one).</summary>
    public Material[] Materials
    {
        get
        {
            if (instances is null)
            {
                instances = new Material[sharedMaterials.Length];
                for (var i = 0; i < instances.Length; i++)
                {
                    instances[i] = sharedMaterials[i] is { IsDestroyed: false } shared ? new Material(shared) : new Material((Shader?)null);
                }
                sharedMaterials = [.. instances];
            }
            return instances;
        }
    }

    public Material? Material => Materials is { Length: > 0 } own ? own[0] : null;

    /// <summary>The scene light map this renderer reads (index into the world's light maps); −1 for none.</summary>
    public int LightmapIndex { get; set; } = -1;

    /// <summary>Scale (x, y) and offset (z, w) of the renderer's light-map coordinates within its light map.</summary>
    public Vector4 LightmapScaleOffset { get; set; } = new(1f, 1f, 0f, 0f);

    /// <summary>Whether the planar shadow and other casters draw for this renderer.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>The world-space box the renderer draws in, used for culling.</summary>
    public abstract Bounds WorldBounds { get; }
}
