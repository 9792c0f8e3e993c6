using System.Numerics;
using Zorva.Engine.Models;

namespace Zorva.Engine.Render;

/// <summary>
/// Base of the renderers that draw geometry in the 3D pass. <see cref="SharedMaterials"/> are
/// the materials as authored (shared with every other renderer using them);
/// <see cref="Materials"/> are this renderer's own copies, made on first use, so changing them
/// changes only this renderer. Material i draws sub-mesh i; materials beyond the last sub-mesh
/// draw it again (a second pass, such as a projected shadow). Each camera that sees the
/// renderer's layer and box gets its items in the frame's 3D pass.
/// </summary>
public abstract class Renderer : Behaviour, IRenderer
{
    private Material?[] sharedMaterials = [];
    private Material[]? instances;
    private RendererProblems reported;
    private Mesh? checkedMesh;
    private int checkedVersion;
    private bool checkedDrawable;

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

    /// <summary>The first shared material; a view of <see cref="SharedMaterials"/>, so copies and templates carry only the array.</summary>
    [NotAuthored]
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

    void IRenderer.AddDrawItems(RenderList list) => AddSceneItems(list);

    /// <summary>Adds this frame's 3D items (see <see cref="RenderList.Items3D"/>).</summary>
    private protected virtual void AddSceneItems(RenderList list)
    {
    }

    /// <summary>True the first time a problem is seen; the caller then logs it.</summary>
    internal bool FirstReport(RendererProblems problem)
    {
        if ((reported & problem) != 0)
        {
            return false;
        }
        reported |= problem;
        return true;
    }

    /// <summary>Whether the mesh can be drawn; looked at again only when it changed. A broken mesh is logged once and not drawn.</summary>
    internal bool IsDrawable(Mesh mesh)
    {
        if (ReferenceEquals(mesh, checkedMesh) && mesh.Version == checkedVersion)
        {
            return checkedDrawable;
        }
        checkedMesh = mesh;
        checkedVersion = mesh.Version;
        var problem = mesh.Problem();
        checkedDrawable = problem is null;
        if (problem is null)
        {
            reported &= ~RendererProblems.BadMesh;
        }
        else if (FirstReport(RendererProblems.BadMesh))
        {
            Logger.LogError("Mesh '{0}' on '{1}' cannot be drawn: {2}.", mesh.Name, SceneObject.Name, problem);
        }
        return checkedDrawable;
    }
}
