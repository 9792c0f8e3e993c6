using System.Numerics;
using Zorva.Engine.Render;

namespace Zorva.Engine.UI;

/// <summary>
/// Draws the graphics below it in hierarchy order (depth first, parents before children) at its
/// sorting order. A root canvas (no canvas above it) covers the screen: its rectangle is the
/// screen divided by the scale factor, centred, so one canvas unit is <see cref="ScaleFactor"/>
/// screen pixels and world space is screen pixels. A nested canvas draws as part of its parent
/// unless <see cref="OverrideSorting"/> is on; then it draws on its own at its own sorting order.
/// A disabled canvas draws nothing of its subtree.
/// </summary>
public sealed class Canvas : Behaviour, IRenderer
{
    /// <summary>
    /// The global shader vector (scale factor, screen centre x, screen centre y, 0) of the root
    /// canvas drawn last: canvas units = (screen pixels - centre) / scale factor.
    /// </summary>
    public const string CanvasTransformProperty = "_UICanvasTransform";

    private readonly List<DrawEntry> entries = [];
    private readonly List<Graphic> graphics = [];
    private readonly Stack<(SceneObject Obj, Rect? Clip, bool Self)> pending = new();
    private float scaleFactor = 1f;
    private bool loggedNoRect;
    private Matrix4x4 drawView = Matrix4x4.Identity;
    private CanvasRenderMode renderMode;
    private Camera? worldCamera;
    private float planeDistance = 100f;

    /// <summary>A nested canvas with the override on draws at its own <see cref="SortingOrder"/>.</summary>
    public bool OverrideSorting { get; set; }

    public int SortingOrder { get; set; }

    /// <summary>How a root canvas reaches the screen; nested canvases follow their root.</summary>
    public CanvasRenderMode RenderMode
    {
        get => renderMode;
        set
        {
            renderMode = value;
            PlacementChanged();
        }
    }

    /// <summary>The camera a root canvas in <see cref="CanvasRenderMode.ScreenSpaceCamera"/> is drawn through.</summary>
    public Camera? WorldCamera
    {
        get => worldCamera;
        set
        {
            worldCamera = value;
            PlacementChanged();
        }
    }

    /// <summary>World units in front of <see cref="WorldCamera"/> a camera-space root canvas is placed.</summary>
    public float PlaneDistance
    {
        get => planeDistance;
        set
        {
            planeDistance = value;
            PlacementChanged();
        }
    }

    /// <summary>
    /// The camera this canvas is seen through: its root's <see cref="WorldCamera"/> in camera
    /// space; null over the screen (and for camera space without a camera).
    /// </summary>
    public Camera? EventCamera
    {
        get
        {
            var root = RootCanvas;
            return root.RenderMode == CanvasRenderMode.ScreenSpaceCamera && root.WorldCamera is { IsDestroyed: false } camera
                && camera.SceneObject.Scene is not null ? camera : null;
        }
    }

    /// <summary>World points of this canvas to screen pixels: identity over the screen, its camera's view in camera space.</summary>
    public Matrix4x4 WorldToScreen => EventCamera is { } camera ? RenderList.ComputeView(camera, World.Screen, RootCanvas.PlaneDistance) : Matrix4x4.Identity;

    /// <summary>Screen pixels per canvas unit; a canvas scaler on a root canvas sets it.</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? scaleFactor : RootCanvas.ScaleFactor;
        set => scaleFactor = value > 0f && float.IsFinite(value) ? value : 1f;
    }

    /// <summary>Sprite pixels that make one canvas unit at the sprite's own pixels per unit.</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    public bool IsRootCanvas => ParentCanvas is null;

    /// <summary>The nearest canvas above this one, enabled or not.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() is { } canvas)
                {
                    return canvas;
                }
            }
            return null;
        }
    }

    public Canvas RootCanvas
    {
        get
        {
            var canvas = this;
            while (canvas.ParentCanvas is { } parent)
            {
                canvas = parent;
            }
            return canvas;
        }
    }

    /// <summary>True when this canvas adds its own items (a root canvas, or a nested one with the override).</summary>
    public bool DrawsItself => IsRootCanvas || OverrideSorting;

    /// <summary>The sorting order the canvas draws at: its own when it draws itself, else its parent's.</summary>
    public int EffectiveSortingOrder => DrawsItself ? SortingOrder : ParentCanvas!.EffectiveSortingOrder;

    /// <summary>The canvas whose items include this one's.</summary>
    public Canvas DrawingCanvas
    {
        get
        {
            var canvas = this;
            while (!canvas.DrawsItself)
            {
                canvas = canvas.ParentCanvas!;
            }
            return canvas;
        }
    }

    /// <summary>Items added in the last frame.</summary>
    public int DrawnItemCount { get; private set; }

    /// <summary>
    /// The graphics this canvas draws, in draw order (nested canvases without the override
    /// included, those with it left to themselves), as of now. Fully clipped graphics are left out.
    /// </summary>
    public void GetGraphics(List<Graphic> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!DrawsItself)
        {
            return;
        }
        drawView = WorldToScreen;
        Collect();
        foreach (var entry in entries)
        {
            results.Add(entry.Graphic);
        }
        entries.Clear();
    }

    /// <summary>Places a root canvas over the screen at the current scale factor (done every frame before drawing).</summary>
    public void UpdatePlacement()
    {
        if (!IsRootCanvas || SceneObject.LayoutRect is not { } rect || SceneObject.Scene is null)
        {
            return;
        }
        var screen = World.Screen;
        if (GetComponent<CanvasScaler>() is { IsActiveAndEnabled: true } scaler)
        {
            ScaleFactor = scaler.ComputeScaleFactor(screen.Width, screen.Height);
        }
        var scale = scaleFactor;
        var size = new Vector2(screen.Width / scale, screen.Height / scale);
        var centre = new Vector3(screen.Width * 0.5f, screen.Height * 0.5f, 0f);
        var rotation = Quaternion.Identity;
        var worldScale = scale;
        if (EventCamera is { } camera)
        {
            // Filling the camera's view at the plane distance: one canvas unit is still scale factor pixels.
            var view = camera.Transform;
            centre = view.Position + view.Forward * PlaneDistance;
            rotation = view.Rotation;
            worldScale = scale * camera.UnitsPerPixelAt(PlaneDistance);
        }
        // Set only what changed: every placement change invalidates the world matrices below.
        if (rect.AnchorMin != Vector2.Zero || rect.AnchorMax != Vector2.Zero)
        {
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.Zero;
        }
        if (rect.Pivot != new Vector2(0.5f))
        {
            rect.Pivot = new Vector2(0.5f);
        }
        if (rect.SizeDelta != size)
        {
            rect.SizeDelta = size;
        }
        if (rect.LocalScale != new Vector3(worldScale, worldScale, 1f))
        {
            rect.LocalScale = new Vector3(worldScale, worldScale, 1f);
        }
        if (rect.Rotation != rotation)
        {
            rect.Rotation = rotation;
        }
        if (rect.Position != centre)
        {
            rect.Position = centre;
        }
        // Shaders that work in canvas units (the tutorial highlight's hole) map screen pixels with this.
        ShaderGlobals.SetVector(CanvasTransformProperty, new Vector4(scale, screen.Width * 0.5f, screen.Height * 0.5f, 0f));
    }

    /// <summary>Pointer events between now and the next frame's drawing hit the canvas where it will be drawn.</summary>
    private void PlacementChanged()
    {
        if (IsActiveAndEnabled)
        {
            UpdatePlacement();
        }
    }

    protected override void OnEnable()
    {
        UpdatePlacement();
        MarkAllDirty();
    }

    protected override void OnDisable() => MarkAllDirty();

    void IRenderer.AddDrawItems(RenderList list)
    {
        DrawnItemCount = 0;
        if (!DrawsItself)
        {
            return;
        }
        if (SceneObject.LayoutRect is null)
        {
            if (!loggedNoRect)
            {
                loggedNoRect = true;
                Logger.LogError("Canvas '{0}' has no layout rectangle and draws nothing.", Name);
            }
            return;
        }
        UpdatePlacement();
        var camera = EventCamera;
        if (camera is not null && (!camera.SceneObject.ActiveInHierarchy || !camera.Sees(SceneObject.Layer)))
        {
            return; // its camera is off or does not draw this canvas's render layer
        }
        drawView = camera is null ? Matrix4x4.Identity
            : camera.Orthographic ? list.ViewOf(camera, World.Screen)
            : RenderList.ComputeView(camera, World.Screen, RootCanvas.PlaneDistance); // exact on the canvas's own plane
        Collect();
        // Every mesh is built before any is added, so a text whose glyphs grew the atlas
        // while others were laid out is laid out again against the final atlas.
        foreach (var entry in entries)
        {
            entry.Graphic.Rebuild();
        }
        foreach (var entry in entries)
        {
            entry.Graphic.Rebuild();
        }
        var order = SortingOrder;
        for (var i = 0; i < entries.Count; i++)
        {
            var (graphic, clip) = entries[i];
            graphic.Depth = i;
            graphic.ClipRect = clip;
            graphic.DrawnBy = this;
            if (graphic.PrepareDrawMesh(drawView) is not { } mesh || clip is { } c && !Overlaps(mesh, c))
            {
                continue; // nothing to draw, or wholly outside its masks
            }
            list.AddMesh(graphic.MainTexture, mesh, Color.White, order, graphic.MaterialForRendering, clip, graphic.SceneObject);
            DrawnItemCount++;
        }
        entries.Clear();
    }

    /// <summary>Fills <see cref="entries"/> with the graphics to draw and their clip rectangles.</summary>
    private void Collect()
    {
        entries.Clear();
        // A canvas with its own order still sits inside the masks of its parents.
        Walk(SceneObject, Mask.ClipAbove(Transform.Parent, drawView), true);
    }

    /// <summary>Collects depth first on a stack of its own (a deep hierarchy costs no call stack); each level carries its clip.</summary>
    private void Walk(SceneObject start, Rect? startClip, bool self)
    {
        pending.Clear();
        pending.Push((start, startClip, self));
        while (pending.Count > 0)
        {
            var (obj, clip, isSelf) = pending.Pop();
            if (!WalkOne(obj, clip, isSelf, out var childClip))
            {
                continue;
            }
            var transform = obj.Transform;
            // Pushed last child first, so they pop in hierarchy order.
            for (var i = transform.ChildCount - 1; i >= 0; i--)
            {
                pending.Push((transform.GetChild(i).SceneObject, childClip, false));
            }
        }
    }

    /// <summary>Adds the object's graphics and gives the clip its children get; false when they are not walked.</summary>
    private bool WalkOne(SceneObject obj, Rect? clip, bool self, out Rect? childClip)
    {
        childClip = null;
        if (!obj.ActiveInHierarchy)
        {
            return false;
        }
        if (!self && obj.GetComponent<Canvas>() is { } nested && (!nested.Enabled || nested.OverrideSorting))
        {
            return false; // disabled: draws nothing; with the override: draws itself
        }
        Mask? mask = obj.GetComponent<Mask>() is { IsActiveAndEnabled: true } m ? m : null;
        graphics.Clear();
        obj.GetComponents(graphics);
        foreach (var graphic in graphics)
        {
            if (!graphic.IsActiveAndEnabled || mask is { ShowMaskGraphic: false })
            {
                continue;
            }
            var own = graphic.Maskable ? clip : null;
            if (own is { Width: <= 0f } or { Height: <= 0f })
            {
                continue;
            }
            entries.Add(new DrawEntry(graphic, own));
        }
        graphics.Clear();
        childClip = clip;
        if (mask is not null)
        {
            var rect = mask.GetClipRect(drawView);
            childClip = clip is { } c ? Mask.Intersect(c, rect) : rect;
        }
        return true;
    }

    private static bool Overlaps(DrawMesh mesh, Rect clip)
    {
        var positions = mesh.Positions;
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        for (var i = 0; i < positions.Length; i++)
        {
            min = Vector2.Min(min, positions[i]);
            max = Vector2.Max(max, positions[i]);
        }
        return max.X > clip.X && min.X < clip.XMax && max.Y > clip.Y && min.Y < clip.YMax;
    }

    private void MarkAllDirty()
    {
        var all = new List<Graphic>();
        SceneObject.GetComponentsInChildren(all, true);
        foreach (var graphic in all)
        {
            graphic.SetVerticesDirty();
        }
    }

    private readonly record struct DrawEntry(Graphic Graphic, Rect? Clip);
}
