using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Zorva.Engine.Assets;

namespace Zorva.Engine.Render;

/// <summary>
/// What the frame draws, back to front: every active renderer's draw items, ordered by sorting
/// order and, for equal orders, by when they were added (renderers are asked in hierarchy
/// order, depth first). Built once per frame after layouts are rebuilt; the back end draws it
/// and the headless host keeps it for tests to read.
/// </summary>
public sealed class RenderList
{
    private static readonly Comparison<DrawItem> BackToFront = static (a, b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.HierarchyOrder.CompareTo(b.HierarchyOrder);

    private readonly List<DrawItem> items = [];
    private readonly List<(IRenderer Renderer, SceneObject Owner)> renderers = [];
    private readonly List<Camera> cameras = [];
    private readonly List<Camera> frameCameras = [];
    private readonly List<Matrix4x4> frameViews = [];
    private readonly HashSet<IRenderer> failed = new(ReferenceEqualityComparer.Instance);
    private readonly SubtreeWalk walk = new();
    private readonly SceneItems scene = new();
    private SceneObject? adding;

    /// <summary>The items of the last built frame, back to front.</summary>
    public IReadOnlyList<DrawItem> Items => items;

    public int Count => items.Count;

    /// <summary>
    /// The camera world-space renderers project through this frame: the active camera with the
    /// lowest depth (the first in the hierarchy among equals); null when the scenes have none.
    /// </summary>
    public Camera? Camera { get; private set; }

    /// <summary>
    /// This frame's camera as one matrix: world points to screen pixels (lower-left origin), z the
    /// distance in front of the camera; what <see cref="Render.Camera.WorldToScreenPoint"/> gives, worked out once a frame.
    /// </summary>
    public Matrix4x4 WorldToScreen { get; private set; } = Matrix4x4.Identity;

    /// <summary>This frame's active cameras, lowest depth first (hierarchy order among equals).</summary>
    public IReadOnlyList<Camera> Cameras => frameCameras;

    /// <summary>
    /// The camera that draws renderers on <paramref name="layer"/> this frame: the lowest-depth
    /// camera whose culling mask holds the layer; null when none does (they are then not drawn).
    /// </summary>
    public Camera? CameraFor(int layer) => TryGetView(layer, out var camera, out _) ? camera : null;

    /// <summary>The camera for <paramref name="layer"/> (see <see cref="CameraFor"/>) and its world-to-screen matrix.</summary>
    public bool TryGetView(int layer, [MaybeNullWhen(false)] out Camera camera, out Matrix4x4 worldToScreen)
    {
        for (var i = 0; i < frameCameras.Count; i++)
        {
            if (frameCameras[i].Sees(layer))
            {
                camera = frameCameras[i];
                worldToScreen = frameViews[i];
                return true;
            }
        }
        camera = null;
        worldToScreen = Matrix4x4.Identity;
        return false;
    }

    /// <summary>A camera's world-to-screen matrix as of now (this frame's, when it is one of <see cref="Cameras"/>).</summary>
    public Matrix4x4 ViewOf(Camera camera, Screen screen)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var index = frameCameras.IndexOf(camera);
        return index >= 0 ? frameViews[index] : ComputeView(camera, screen);
    }

    /// <summary>
    /// The frame's 3D items in drawing order: camera pass by camera pass (see <see cref="Passes"/>),
    /// opaque ones first (by queue, nearest first), then transparent ones (by queue, farthest first).
    /// The back end draws them all before the flat <see cref="Items"/>.
    /// </summary>
    public IReadOnlyList<DrawItem3D> Items3D => scene.Items;

    /// <summary>The cameras that draw 3D this frame, in depth order, with their ranges of <see cref="Items3D"/>.</summary>
    public IReadOnlyList<CameraPass> Passes => scene.Passes;

    /// <summary>The values a 3D item's program receives, as resolved when it was added this frame.</summary>
    public ReadOnlySpan<ShaderValue> ValuesOf(in DrawItem3D item) => scene.ValuesOf(item);

    /// <summary>The value of one name among <see cref="ValuesOf"/>; false when the item's shader has no such property or keyword.</summary>
    public bool TryGetValue(in DrawItem3D item, string name, out ShaderValue value)
    {
        foreach (var v in scene.ValuesOf(item))
        {
            if (v.Name == name)
            {
                value = v;
                return true;
            }
        }
        value = default;
        return false;
    }

    internal SceneItems Scene => scene;

    /// <summary>The frame number the list was built in.</summary>
    public int Frame { get; private set; } = -1;

    /// <summary>Adds a quad; the renderer's object is remembered as the item's source.</summary>
    public void AddQuad(Texture? texture, in DrawQuad quad, Color color, int sortingOrder, string? material = null, Rect? clip = null) =>
        items.Add(new DrawItem(DrawItemKind.Quad, texture, quad, null, color, material, clip, sortingOrder, items.Count) { Source = adding });

    public void AddMesh(Texture? texture, DrawMesh mesh, Color color, int sortingOrder, string? material = null, Rect? clip = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        items.Add(new DrawItem(DrawItemKind.Mesh, texture, default, mesh, color, material, clip, sortingOrder, items.Count) { Source = adding });
    }

    /// <summary>
    /// Adds a mesh drawn with a material, on behalf of <paramref name="source"/> (a canvas adds
    /// the items of its graphics, each with the graphic's object as source).
    /// </summary>
    public void AddMesh(Texture? texture, DrawMesh mesh, Color color, int sortingOrder, Material? material, Rect? clip, SceneObject? source)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var name = material is null ? null : material.Shader?.Name ?? material.Name;
        items.Add(new DrawItem(DrawItemKind.Mesh, texture, default, mesh, color, name, clip, sortingOrder, items.Count)
        {
            Source = source ?? adding,
            MaterialObject = material,
        });
    }

    /// <summary>
    /// Starts the frame's list: clears it, picks the camera and asks every active renderer of
    /// the loaded scenes for its items. A renderer that throws is skipped (logged once).
    /// </summary>
    internal void BeginFrame(World world)
    {
        items.Clear();
        renderers.Clear();
        cameras.Clear();
        Frame = world.Time.FrameCount;
        // Indexed loops: the pass runs every frame and must not allocate enumerators.
        var scenes = world.Scenes.LoadedScenes;
        for (var s = 0; s < scenes.Count; s++)
        {
            if (scenes[s].RenderParts == 0)
            {
                continue; // nothing in it draws or looks
            }
            var roots = scenes[s].RootObjects;
            for (var r = 0; r < roots.Count; r++)
            {
                Collect(roots[r]);
            }
        }
        OrderCameras(world.Screen);
        scene.Begin(frameCameras, world.RenderSettings);
        Camera = frameCameras.Count > 0 ? frameCameras[0] : null;
        WorldToScreen = frameViews.Count > 0 ? frameViews[0] : Matrix4x4.Identity;
        // Collected first and asked after, so a renderer may change the scene while it adds.
        foreach (var (renderer, owner) in renderers)
        {
            adding = owner;
            try
            {
                renderer.AddDrawItems(this);
            }
            catch (Exception exception)
            {
                if (failed.Add(renderer))
                {
                    Logger.LogError("Renderer {0} on '{1}' failed and is skipped: {2}: {3}",
                        renderer.GetType().Name, owner.Name, exception.GetType().Name, exception.Message);
                }
            }
        }
        adding = null;
        renderers.Clear();
        cameras.Clear();
        if (failed.Count > 0)
        {
            failed.RemoveWhere(static r => r is EngineObject { IsDestroyed: true });
        }
    }

    /// <summary>Puts the items back to front; items added by frame steps after the renderers sort in too.</summary>
    internal void EndFrame()
    {
        scene.End();
        // Lists mostly arrive in order already (a canvas adds thousands of items at one order);
        // checking costs one pass, sorting large items many copies.
        for (var i = 1; i < items.Count; i++)
        {
            if (BackToFront(items[i - 1], items[i]) > 0)
            {
                items.Sort(BackToFront);
                return;
            }
        }
    }

    private void Collect(SceneObject root)
    {
        walk.Reset(root.Transform);
        while (walk.MoveNext())
        {
            var obj = walk.Current.SceneObject;
            if (!obj.ActiveInHierarchy || obj.RenderParts == 0)
            {
                walk.SkipChildren();
                continue;
            }
            var components = obj.Components;
            for (var c = 0; c < components.Count; c++)
            {
                var component = components[c];
                switch (component)
                {
                    case Camera camera:
                        cameras.Add(camera);
                        break;
                    case IRenderer renderer when component is not Behaviour behaviour || behaviour.IsActiveAndEnabled:
                        renderers.Add((renderer, obj));
                        break;
                }
            }
        }
    }

    /// <summary>Lowest depth first; a stable insertion sort (a frame has a handful of cameras).</summary>
    private void OrderCameras(Screen screen)
    {
        frameCameras.Clear();
        frameViews.Clear();
        foreach (var camera in cameras)
        {
            var at = frameCameras.Count;
            while (at > 0 && frameCameras[at - 1].Depth > camera.Depth)
            {
                at--;
            }
            frameCameras.Insert(at, camera);
        }
        foreach (var camera in frameCameras)
        {
            frameViews.Add(ComputeView(camera, screen));
        }
    }

    internal static Matrix4x4 ComputeView(Camera camera, Screen screen) => ComputeView(camera, screen, camera.FlatDistance);

    /// <summary>
    /// A camera's flat world-to-screen matrix: exact for an orthographic camera, and for a
    /// perspective one on the plane <paramref name="distance"/> in front of it.
    /// </summary>
    internal static Matrix4x4 ComputeView(Camera camera, Screen screen, float distance)
    {
        var t = camera.Transform;
        var (right, up, forward) = (t.Right, t.Up, t.Forward);
        var perPixel = 1f / camera.UnitsPerPixelAt(distance);
        // Rows are the world axes: a point times this matrix gives its dot products with right, up and forward.
        var axes = new Matrix4x4(
            right.X, up.X, forward.X, 0f,
            right.Y, up.Y, forward.Y, 0f,
            right.Z, up.Z, forward.Z, 0f,
            0f, 0f, 0f, 1f);
        return Matrix4x4.CreateTranslation(-t.Position)
            * axes
            * Matrix4x4.CreateScale(perPixel, perPixel, 1f)
            * Matrix4x4.CreateTranslation(screen.Width * 0.5f, screen.Height * 0.5f, 0f);
    }
}
