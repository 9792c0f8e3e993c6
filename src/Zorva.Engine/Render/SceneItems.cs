/*
 * Collects one frame's 3D draw items, one per visible camera and drawn sub-mesh, and turns them
 * into sorted ranges, one for each camera pass. Begin empties the state, each renderer then calls
 * Cull and, for the cameras found, Add, and End sorts the items and builds the passes. Cull leaves
 * its result in a shared list that Add reads, so no other Cull may come between the two. The first
 * Cull of a frame also computes the cameras' matrices, so a frame without one skips that work.
 * Shader values of every item lie in one flat list, and an item holds only its start and count
 * there.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Zorva.Engine.Assets;
using Zorva.Engine.Models;

namespace Zorva.Engine.Render;

/// <summary>
/// The 3D half of a frame's render list: renderers ask which cameras see their box, add one
/// item per camera and sub-mesh, and at the end of the frame the items are put in drawing order:
/// camera by camera (depth order), opaque ones by queue then nearest first, then transparent ones
/// by queue then farthest first. Every item's program values are resolved when it is added.
/// Lists are kept between frames, so a steady frame allocates nothing.
/// </summary>
internal sealed class SceneItems
{
    /// <summary>
    /// List.Sort is not stable, so Sequence, the item's position when added, settles ties and keeps
    /// equal items from swapping between frames.
    /// </summary>
    private static readonly Comparison<DrawItem3D> DrawOrder = static (a, b) =>
    {
        if (a.Pass != b.Pass)
        {
            return a.Pass.CompareTo(b.Pass);
        }
        if (a.Transparent != b.Transparent)
        {
            return a.Transparent ? 1 : -1;
        }
        if (a.RenderQueue != b.RenderQueue)
        {
            return a.RenderQueue.CompareTo(b.RenderQueue);
        }
        // Swapping the operands reverses the order for transparent items: with a at 5 and b at 9,
        // 9.CompareTo(5) is positive, so b, the farther one, is drawn first.
        var distance = a.Transparent ? b.Distance.CompareTo(a.Distance) : a.Distance.CompareTo(b.Distance);
        return distance != 0 ? distance : a.Sequence.CompareTo(b.Sequence);
    };

    private readonly List<DrawItem3D> items = [];
    private readonly List<CameraPass> passes = [];
    /// <summary>
    /// Items refer to this list by range, so sorting the items leaves their values valid.
    /// </summary>
    private readonly List<ShaderValue> values = [];
    private readonly List<FrameCamera> cameras = [];
    /// <summary>
    /// Indexes into cameras from the latest Cull; the next Cull overwrites them.
    /// </summary>
    private readonly List<int> visible = [];
    /// <summary>
    /// Entry p is the camera index behind pass p; the two differ once a camera without a pass comes
    /// earlier.
    /// </summary>
    private readonly List<int> passCameras = [];
    /// <summary>
    /// Not emptied by Begin, so a material is not reported again every frame.
    /// </summary>
    private readonly HashSet<Material> reportedTextures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The caller's list itself, not a copy; it is read at the first Cull, so it must stay
    /// unchanged from Begin until then.
    /// </summary>
    private IReadOnlyList<Camera> frameCameras = [];
    private RenderSettings? settings;
    /// <summary>
    /// True once this frame's cameras are filled in; End makes no passes without it.
    /// </summary>
    private bool prepared;

    /// <summary>Drawn with when a sub-mesh has no material: the back end's default program, white.</summary>
    internal static Material DefaultMaterial { get; } = new((Shader?)null) { Name = "default" };

    /// <summary>
    /// Until End has run these are in the order added, and their Pass is a camera index rather than
    /// a pass index.
    /// </summary>
    public IReadOnlyList<DrawItem3D> Items => items;

    public IReadOnlyList<CameraPass> Passes => passes;

    /// <summary>
    /// The span views the list's own storage, so it must be read before more values are added or
    /// the next Begin. An item whose range ends beyond the list gives an empty span.
    /// </summary>
    public ReadOnlySpan<ShaderValue> ValuesOf(in DrawItem3D item) =>
        (uint)(item.ValuesStart + item.ValuesCount) <= (uint)values.Count
            ? CollectionsMarshal.AsSpan(values).Slice(item.ValuesStart, item.ValuesCount)
            : default;

    public void Begin(IReadOnlyList<Camera> ordered, RenderSettings renderSettings)
    {
        items.Clear();
        passes.Clear();
        values.Clear();
        cameras.Clear();
        frameCameras = ordered;
        settings = renderSettings;
        prepared = false;
    }

    /// <summary>
    /// The cameras that see a box on a layer, as indexes into this frame's cameras (in
    /// <see cref="Visible"/>); every camera that sees the layer draws a pass, culled or not.
    /// </summary>
    public int Cull(int layer, in Bounds worldBounds)
    {
        // Must come before the span is taken, because it adds to the list the span looks into.
        Prepare();
        visible.Clear();
        var span = CollectionsMarshal.AsSpan(cameras);
        for (var i = 0; i < span.Length; i++)
        {
            // FrameCamera is a struct, so SeesScene has to be set through a reference; on a copy
            // the change would be lost.
            ref var camera = ref span[i];
            if (!camera.Camera.Sees(layer))
            {
                continue;
            }
            // Set before the box test, so a camera whose every box is culled still gets a pass,
            // with a count of 0.
            camera.SeesScene = true;
            if (camera.Frustum.Intersects(worldBounds))
            {
                visible.Add(i);
            }
        }
        return visible.Count;
    }

    /// <summary>Adds the renderer's sub-meshes for every camera <see cref="Cull"/> last found; materials beyond the sub-meshes draw the last one again.</summary>
    public void Add(Renderer renderer, Mesh mesh, in Matrix4x4 localToWorld, in Bounds worldBounds, SkinnedVertices? skin)
    {
        var subMeshes = mesh.SubMeshCount;
        if (subMeshes == 0 || visible.Count == 0)
        {
            return;
        }
        var materials = renderer.SharedMaterials;
        // With 2 sub-meshes and 3 materials, i = 0, 1, 2 draws sub-meshes 0, 1, 1. With 3
        // sub-meshes and 1 material, the last two get the default material.
        var count = Math.Max(subMeshes, materials.Length);
        var lightmap = LightmapOf(renderer, out var lightmapDir);
        for (var v = 0; v < visible.Count; v++)
        {
            var cameraIndex = visible[v];
            var camera = cameras[cameraIndex];
            // Depth of the box's centre along the camera's forward axis, not the straight-line
            // distance; it is negative for a centre behind the camera.
            var distance = Vector3.Dot(worldBounds.Center - camera.Position, camera.Forward);
            for (var i = 0; i < count; i++)
            {
                var subMesh = Math.Min(i, subMeshes - 1);
                // Checked before the material, so an empty sub-mesh without one is not reported.
                if (mesh.SubMeshes[subMesh].Length == 0)
                {
                    continue;
                }
                var material = i < materials.Length ? materials[i] : null;
                if (material is null || material.IsDestroyed)
                {
                    if (renderer.FirstReport(RendererProblems.MissingMaterial))
                    {
                        Logger.LogError("Renderer on '{0}' has no material for sub-mesh {1}; it draws with the default.", renderer.SceneObject.Name, subMesh);
                    }
                    material = DefaultMaterial;
                }
                var queue = material.RenderQueue;
                // Resolve appends to the end of values, so the growth from here on is exactly this
                // item's range.
                var start = values.Count;
                Resolve(material, renderer, lightmap, lightmapDir, camera.Position);
                // The queue alone decides whether an item counts as transparent. Pass holds the
                // camera index for now, which sorts like the final pass index; End replaces it.
                items.Add(new DrawItem3D(renderer, mesh, subMesh, material, localToWorld, queue, queue >= Shader.TransparentQueue, distance)
                {
                    Pass = cameraIndex,
                    Skin = skin,
                    Lightmap = lightmap,
                    LightmapIndex = lightmap is null ? -1 : renderer.LightmapIndex,
                    LightmapScaleOffset = renderer.LightmapScaleOffset,
                    ValuesStart = start,
                    ValuesCount = values.Count - start,
                    Sequence = items.Count,
                });
            }
        }
    }

    /// <summary>Puts the items in drawing order and makes the passes.</summary>
    public void End()
    {
        if (!prepared)
        {
            return; // no 3D renderer this frame
        }
        if (items.Count > 1)
        {
            items.Sort(DrawOrder);
        }
        passCameras.Clear();
        for (var i = 0; i < cameras.Count; i++)
        {
            if (cameras[i].SeesScene)
            {
                var c = cameras[i];
                passCameras.Add(i);
                // The three zeros are First, Count and OpaqueCount, filled in below once the items
                // are counted.
                passes.Add(new CameraPass(c.Camera, c.View, c.Projection, c.Position, c.Camera.ClearFlags, c.Camera.BackgroundColor, 0, 0, 0));
            }
        }
        // Sorted by camera, so each pass's items follow the last one's.
        var span = CollectionsMarshal.AsSpan(items);
        // If cameras 0 and 2 have passes with 3 and 2 items, pass 0 gets First 0, Count 3 and pass
        // 1 gets First 3, Count 2. No item is left over, since Add uses only cameras that Cull
        // marked with SeesScene.
        var at = 0;
        for (var p = 0; p < passes.Count; p++)
        {
            var first = at;
            var opaque = 0;
            while (at < span.Length && span[at].Pass == passCameras[p])
            {
                if (!span[at].Transparent)
                {
                    opaque++;
                }
                // From here Pass is an index into Passes; in the example above, camera 2's items
                // change from 2 to 1.
                span[at] = span[at] with { Pass = p };
                at++;
            }
            // Opaque items sort first within a pass, so this one count is enough to split its
            // range in two.
            passes[p] = passes[p] with { First = first, Count = at - first, OpaqueCount = opaque };
        }
    }

    /// <summary>Works out the cameras' matrices and sends the fog, on the first 3D renderer of the frame.</summary>
    private void Prepare()
    {
        if (prepared)
        {
            return;
        }
        prepared = true;
        for (var i = 0; i < frameCameras.Count; i++)
        {
            var camera = frameCameras[i];
            var view = camera.WorldToCameraMatrix;
            var projection = camera.ProjectionMatrix;
            var t = camera.Transform;
            // System.Numerics multiplies row vectors from the left, so view times projection
            // applies the view first.
            cameras.Add(new FrameCamera(camera, view, projection, Frustum.FromViewProjection(view * projection), t.Position, t.Forward));
        }
        if (settings is { } fog)
        {
            ShaderGlobals.SetColor(SceneShaderValues.FogColor, fog.FogColor);
            // The x component is 0 with fog off, otherwise the mode's number; the other values are
            // sent either way.
            ShaderGlobals.SetVector(SceneShaderValues.FogParams,
                new Vector4(fog.Fog ? (int)fog.FogMode : 0, fog.FogDensity, fog.FogStartDistance, fog.FogEndDistance));
        }
    }

    /// <summary>
    /// Gives null for an index outside the installed maps, including the default −1, and for a
    /// destroyed map. The direction map is also withheld unless the mode is CombinedDirectional.
    /// </summary>
    private Texture? LightmapOf(Renderer renderer, out Texture? direction)
    {
        direction = null;
        var index = renderer.LightmapIndex;
        if (settings is null || index < 0 || index >= settings.Lightmaps.Count)
        {
            return null;
        }
        var data = settings.Lightmaps[index];
        direction = data.LightmapDir is { IsDestroyed: false } dir && settings.LightmapsMode == LightmapsMode.CombinedDirectional ? dir : null;
        return data.LightmapColor is { IsDestroyed: false } color ? color : null;
    }

    /// <summary>Appends the values the material's program receives.</summary>
    private void Resolve(Material material, Renderer renderer, Texture? lightmap, Texture? lightmapDir, Vector3 cameraPosition)
    {
        // Values are added in the shader's order, properties first and keywords after, with one
        // entry for each even when its texture is null.
        var shader = material.Shader;
        if (shader is null)
        {
            // The default program reads the main texture and the tint.
            values.Add(new ShaderValue(Material.MainTextureProperty, ShaderPropertyType.Texture, default, material.MainTexture));
            var tint = material.TryGetValue(Material.ColorProperty, out _, out var set) ? set : Vector4.One;
            values.Add(new ShaderValue(Material.ColorProperty, ShaderPropertyType.Color, tint, null));
            return;
        }
        var properties = shader.Properties;
        for (var i = 0; i < properties.Count; i++)
        {
            var property = properties[i];
            var name = property.Name;
            if (property.Type == ShaderPropertyType.Texture)
            {
                Texture? texture;
                switch (name)
                {
                    case SceneShaderValues.Lightmap:
                        texture = lightmap;
                        break;
                    case SceneShaderValues.LightmapDir:
                        texture = lightmapDir;
                        break;
                    default:
                        // The material's own texture wins over the global one; only a main texture
                        // missing from both is reported.
                        texture = material.GetTexture(name) ?? ShaderGlobals.GetTexture(name);
                        if (texture is null && name == Material.MainTextureProperty)
                        {
                            ReportMissingTexture(material, renderer, name);
                        }
                        break;
                }
                values.Add(new ShaderValue(name, property.Type, default, texture));
                continue;
            }
            // The first two come from the renderer and the camera, whatever the material holds,
            // which is why values are resolved again for each camera.
            var value = name switch
            {
                SceneShaderValues.LightmapScaleOffset => renderer.LightmapScaleOffset,
                SceneShaderValues.CameraPosition => new Vector4(cameraPosition, 1f),
                _ => material.GetVector(name),
            };
            values.Add(new ShaderValue(name, property.Type, value, null));
        }
        var keywords = shader.Keywords;
        for (var i = 0; i < keywords.Count; i++)
        {
            var keyword = keywords[i];
            // The light-map keyword follows whether a map was found for this renderer, not the
            // material's own setting.
            var on = keyword == SceneShaderValues.LightmapKeyword ? lightmap is not null : material.IsKeywordEnabled(keyword);
            values.Add(new ShaderValue(keyword, ShaderPropertyType.Int, new Vector4(on ? 1f : 0f, 0f, 0f, 0f), null, IsKeyword: true));
        }
    }

    /// <summary>
    /// Keyed by material, so one shared by several renderers is reported with the first renderer
    /// that meets it.
    /// </summary>
    private void ReportMissingTexture(Material material, Renderer renderer, string name)
    {
        if (reportedTextures.Count >= 256)
        {
            reportedTextures.Clear(); // bounded: a flood of such materials is told again, not remembered forever
        }
        if (reportedTextures.Add(material))
        {
            Logger.LogWarning("Material '{0}' on '{1}' has no texture {2}; it draws white.", material.Name, renderer.SceneObject.Name, name);
        }
    }

    /// <summary>
    /// Computed once a frame; only SeesScene changes afterwards, from false to true.
    /// </summary>
    private struct FrameCamera(Camera camera, Matrix4x4 view, Matrix4x4 projection, Frustum frustum, Vector3 position, Vector3 forward)
    {
        public readonly Camera Camera = camera;
        public readonly Matrix4x4 View = view;
        public readonly Matrix4x4 Projection = projection;
        public readonly Frustum Frustum = frustum;
        public readonly Vector3 Position = position;
        public readonly Vector3 Forward = forward;
        public bool SeesScene;
    }
}
