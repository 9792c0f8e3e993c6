using System.Numerics;
using Zorva.Engine.Assets;
using Zorva.Engine.Render;

namespace Zorva.Engine.UI;

/// <summary>
/// The base of everything a canvas draws: a colour, an optional material, a raycast target flag
/// and a mesh built in <see cref="OnPopulateMesh"/> from the object's layout rectangle. The mesh
/// is rebuilt only when marked dirty (or when the rectangle changed) and is drawn by the nearest
/// canvas, with the graphic's texture and material, clipped by the masks above it.
/// </summary>
public abstract class Graphic : Behaviour
{
    private readonly VertexHelper vertexHelper = new();
    private Color color = Color.White;
    private Material? material;
    private bool verticesDirty = true;
    private bool materialDirty = true;
    private Rect builtRect;
    private DrawMesh? mesh;
    private Matrix4x4 meshMatrix;
    private int meshVersion = -1;
    private int builtVersion;

    /// <summary>Raised every time the vertices are marked dirty (text, font, colour, size or sprite changed).</summary>
    public event Action<Graphic>? VerticesDirtied;

    /// <summary>Raised every time the material is marked dirty.</summary>
    public event Action<Graphic>? MaterialDirtied;

    public Color Color
    {
        get => color;
        set
        {
            if (color != value)
            {
                color = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>The material set on the graphic; null draws with the default UI shader.</summary>
    public Material? Material
    {
        get => material;
        set
        {
            if (!ReferenceEquals(material, value))
            {
                material = value;
                SetMaterialDirty();
            }
        }
    }

    /// <summary>The material drawn with: the one set, unless it was destroyed.</summary>
    public Material? MaterialForRendering => material is { IsDestroyed: false } ? material : null;

    /// <summary>Whether pointer raycasts may hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Whether masks above the graphic clip it.</summary>
    public bool Maskable { get; set; } = true;

    /// <summary>The texture the mesh's coordinates point into; null draws plain colour.</summary>
    public virtual Texture? MainTexture => null;

    public LayoutRect? LayoutRect => SceneObject.LayoutRect;

    /// <summary>The canvas that drew the graphic last (or the nearest one above it before that).</summary>
    public Canvas? Canvas
    {
        get
        {
            if (DrawnBy is { IsDestroyed: false } canvas)
            {
                return canvas;
            }
            return GetComponentInParent<Canvas>();
        }
    }

    /// <summary>Position in its canvas's draw order in the last frame (0 first); -1 when it was not drawn.</summary>
    public int Depth { get; internal set; } = -1;

    /// <summary>The screen rectangle it was clipped to when last drawn; null when unclipped.</summary>
    public Rect? ClipRect { get; internal set; }

    public bool IsVerticesDirty => verticesDirty;

    public bool IsMaterialDirty => materialDirty;

    /// <summary>How many times the mesh was populated; for tests and diagnostics.</summary>
    public int RebuildCount { get; private set; }

    /// <summary>The local-space vertices of the last built mesh.</summary>
    public ReadOnlySpan<UIVertex> Vertices => vertexHelper.Vertices;

    internal Canvas? DrawnBy { get; set; }

    public virtual void SetVerticesDirty()
    {
        verticesDirty = true;
        Tell(VerticesDirtied, "vertices");
    }

    public virtual void SetMaterialDirty()
    {
        materialDirty = true;
        Tell(MaterialDirtied, "material");
    }

    public void SetAllDirty()
    {
        SetVerticesDirty();
        SetMaterialDirty();
    }

    /// <summary>The layout rectangle in local space; empty without one.</summary>
    public Rect GetPixelAdjustedRect() => LayoutRect?.Rect ?? default;

    /// <summary>
    /// A local point moved onto the nearest screen pixel corner (world space is screen pixels
    /// for screen-space canvases), so text can start on the pixel grid and stay crisp.
    /// </summary>
    public Vector2 PixelAdjustPoint(Vector2 local)
    {
        // Through the canvas's camera, if any, so the snap is to screen pixels, not world units.
        var toScreen = Transform.LocalToWorldMatrix;
        var seenBy = DrawnBy is { EventCamera: not null } drawn ? drawn : GetComponentInParent<Canvas>();
        if (seenBy is { EventCamera: not null } canvas)
        {
            toScreen *= canvas.WorldToScreen;
        }
        if (!Matrix4x4.Invert(toScreen, out var fromScreen))
        {
            return local;
        }
        var screen = Vector3.Transform(new Vector3(local, 0f), toScreen);
        var snapped = new Vector3(MathF.Round(screen.X), MathF.Round(screen.Y), screen.Z);
        var back = Vector3.Transform(snapped, fromScreen);
        return float.IsFinite(back.X) && float.IsFinite(back.Y) ? new Vector2(back.X, back.Y) : local;
    }

    /// <summary>Builds the mesh now if it is dirty or the rectangle changed.</summary>
    public void Rebuild()
    {
        var rect = GetPixelAdjustedRect();
        if (!verticesDirty && rect == builtRect && !NeedsRebuild())
        {
            return;
        }
        verticesDirty = false;
        builtRect = rect;
        vertexHelper.Clear();
        try
        {
            OnPopulateMesh(vertexHelper);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Logger.LogError("Graphic {0} on '{1}' could not build its mesh: {2}", GetType().Name, Name, e.Message);
            vertexHelper.Clear();
        }
        RebuildCount++;
        builtVersion++;
    }

    /// <summary>
    /// True when a pointer at <paramref name="screenPoint"/> hits the graphic: it is active and a
    /// raycast target, the point is inside its rectangle and inside every mask above it.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled || !RaycastTarget || LayoutRect is not { } rect || !rect.ContainsScreenPoint(screenPoint, eventCamera))
        {
            return false;
        }
        if (!Maskable)
        {
            return true;
        }
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Mask>() is { IsActiveAndEnabled: true } mask && !mask.ContainsScreenPoint(screenPoint, eventCamera))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Fills the mesh in the graphic's local space. The default is the rectangle in the
    /// graphic's colour; derived graphics replace it.
    /// </summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        vh.AddRect(new Vector4(r.X, r.Y, r.XMax, r.YMax), new Vector4(0f, 1f, 1f, 0f), color);
    }

    /// <summary>Lets a graphic ask for a rebuild on its own grounds (a text whose atlas changed).</summary>
    protected virtual bool NeedsRebuild() => false;

    protected override void OnEnable() => SetAllDirty();

    /// <summary>A listener that fails is logged; the change it was told about still stands.</summary>
    private void Tell(Action<Graphic>? listeners, string what)
    {
        if (listeners is null)
        {
            return;
        }
        try
        {
            listeners(this);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Logger.LogError("A listener to the {0} of '{1}' failed: {2}: {3}", what, Name, e.GetType().Name, e.Message);
        }
    }

    /// <summary>The mesh in screen pixels for this frame; null when there is nothing to draw.</summary>
    internal DrawMesh? PrepareDrawMesh() => PrepareDrawMesh(Matrix4x4.Identity);

    /// <summary>The mesh in screen pixels, the graphic's world taken to the screen by <paramref name="worldToScreen"/>.</summary>
    internal DrawMesh? PrepareDrawMesh(in Matrix4x4 worldToScreen)
    {
        materialDirty = false;
        var source = vertexHelper.Vertices;
        var indices = vertexHelper.Indices;
        if (source.Length == 0 || indices.Length == 0)
        {
            return null;
        }
        var matrix = worldToScreen.IsIdentity ? Transform.LocalToWorldMatrix : Transform.LocalToWorldMatrix * worldToScreen;
        if (mesh is not null && meshVersion == builtVersion && matrix == meshMatrix)
        {
            return mesh;
        }
        if (mesh is null || mesh.Positions.Length != source.Length || mesh.Indices.Length != indices.Length)
        {
            var positions = new Vector2[source.Length];
            mesh = new DrawMesh(positions, new Vector2[source.Length], new int[indices.Length], new Color[source.Length]);
        }
        for (var i = 0; i < source.Length; i++)
        {
            var world = Vector3.Transform(source[i].Position, matrix);
            mesh.Positions[i] = new Vector2(world.X, world.Y);
            mesh.UVs[i] = source[i].UV;
            mesh.Colors![i] = source[i].Color;
        }
        indices.CopyTo(mesh.Indices);
        mesh.RefreshShape();
        meshMatrix = matrix;
        meshVersion = builtVersion;
        return mesh;
    }
}
