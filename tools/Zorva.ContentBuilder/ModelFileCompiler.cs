/*
 * Converts one binary glTF model into a list of bundle entries and the JSON of its template.
 * Import checks the container's bytes, hands them to the SharpGLTF reader, and runs a ModelImport,
 * which holds the state of that one conversion. Clips are made first, then the controller, which
 * may refer only to them, then the template; writing the template's nodes is what pulls in meshes,
 * materials and textures on first use. Dictionaries keyed by glTF index make later uses share an
 * entry, and Unique gives each entry its name. Positions, rotations, bind poses and animation keys
 * must all be mirrored the same way, or skins and clips stop fitting the node tree.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using Zorva.Engine;
using Zorva.Engine.Animation;
using Zorva.Engine.Assets;
using EngineMesh = Zorva.Engine.Models.Mesh;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using GltfScene = SharpGLTF.Schema2.Scene;
using GltfTexture = SharpGLTF.Schema2.Texture;

namespace Zorva.ContentBuilder;

/// <summary>
/// Turns a binary glTF 2.0 model (".glb") into a model bundle: its embedded images as textures,
/// its materials (base colour and texture on a game shader), one mesh per glTF mesh (primitives
/// as sub-meshes; bone weights and bind poses when a skinned node uses it), one clip per
/// animation (translation, rotation and scale channels; events from the animation's extras) and
/// the model template: an object named after the file holding the scene's node tree with mesh
/// renderers, skinned mesh renderers and, when there are clips, an animator. Every fault names
/// the file and the place in it. Nothing outside the file is read: images must be embedded.
/// glTF space is right-handed with a model's front towards +z; the engine's is left-handed (x
/// right, y up, z forward), so x is mirrored on the way in (positions, normals, node transforms,
/// bind poses and keys): the model looks as authored, its front along the engine's forward, and
/// its triangles stay counter-clockwise seen from the front.
/// </summary>
public static class ModelFileCompiler
{
    public const string ModelExtension = ".glb";

    /// <summary>The shader a material gets when the model does not name one in the material's extras ("shader").</summary>
    public const string SkinnedShader = "Zorva/Character";

    /// <summary>
    /// Used when the primitive's node has no skin and the material names no shader.
    /// </summary>
    public const string StaticShader = "Zorva/Scene";

    /// <summary>
    /// These end the entry names; Unique puts its counter in front of them, so the ending survives
    /// a name clash.
    /// </summary>
    public const string MeshSuffix = ".mesh";
    public const string ClipSuffix = ".anim";
    public const string MaterialSuffix = ".mat";

    private const uint GlbMagic = 0x46546C67; // "glTF"
    private const uint JsonChunk = 0x4E4F534A;

    public static bool IsModel(string path) => path.EndsWith(ModelExtension, StringComparison.OrdinalIgnoreCase);

    /// <summary>The controller a model's animator plays with: the ".controller" file of the same name beside it, when there is one.</summary>
    public static string ControllerOf(string modelFile) => Path.ChangeExtension(modelFile, BundleCompiler.ControllerExtension);

    /// <summary>The files besides the model that its bundle is built from, for telling whether it must be built again.</summary>
    public static IEnumerable<string> InputFiles(SourceItem source) => File.Exists(ControllerOf(source.FilePath)) ? [ControllerOf(source.FilePath)] : [];

    /// <summary>The entries the model's bundle holds (name, kind, payload), the template among them, and the template's JSON.</summary>
    public sealed record Imported(IReadOnlyList<(string Name, AssetKind Kind, byte[] Payload)> Entries, string TemplateJson);

    /// <summary>
    /// The JSON chunk taken out by the check is passed on to Read only so that a fault about an
    /// outside file can name its place.
    /// </summary>
    public static Imported Import(SourceItem source, byte[] bytes, EngineLimits limits)
    {
        var file = source.FilePath;
        var json = CheckContainer(file, bytes);
        var model = Read(file, bytes, json);
        return new ModelImport(file, source, model, limits).Run();
    }

    /// <summary>
    /// Checks the container before the glTF reader sees it, so that a cut or damaged file is named
    /// with the place it breaks; returns the JSON chunk.
    /// </summary>
    private static byte[] CheckContainer(string file, byte[] bytes)
    {
        // The header is three 4-byte numbers: magic, version and total length.
        if (bytes.Length < 12)
        {
            throw Fail(file, "header", $"{bytes.Length} bytes is too short for a binary glTF header");
        }
        if (BinaryPrimitives.ReadUInt32LittleEndian(bytes) != GlbMagic)
        {
            throw Fail(file, "header", "not a binary glTF file (no \"glTF\" magic)");
        }
        var version = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4));
        if (version != 2)
        {
            throw Fail(file, "header", $"glTF container version {version}; only 2 is read");
        }
        var length = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(8));
        // The uint and the int are both widened to long, so a huge length is not mistaken for a
        // negative one.
        if (length != bytes.Length)
        {
            throw Fail(file, "header", $"the header gives {length} bytes but the file has {bytes.Length} (cut short or padded)");
        }
        byte[]? json = null;
        var at = 12;
        var index = 0;
        while (at < bytes.Length)
        {
            var place = $"chunk {index}";
            // Each chunk opens with a 4-byte length and a 4-byte type.
            if (bytes.Length - at < 8)
            {
                throw Fail(file, place, "the chunk header is cut short");
            }
            var chunkLength = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at));
            var type = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at + 4));
            // Also compared as long. Passing it means the length fits in the array, so the int
            // casts below lose nothing. With 100 bytes and the first chunk at 12, 80 bytes may
            // follow its header and 81 is a fault.
            if (chunkLength > bytes.Length - at - 8)
            {
                throw Fail(file, place, $"the chunk says {chunkLength} bytes but only {bytes.Length - at - 8} follow");
            }
            if (index == 0 && type != JsonChunk)
            {
                throw Fail(file, place, "the first chunk must be the JSON chunk");
            }
            // The binary chunk, and any unknown ones after it, are the glTF reader's to take apart.
            if (index == 0)
            {
                json = bytes.AsSpan(at + 8, (int)chunkLength).ToArray();
            }
            // Moves by at least 8 bytes each round, so the loop ends even on chunks of length 0.
            at += 8 + (int)chunkLength;
            index++;
        }
        // Only a file that is a bare 12-byte header gets here without JSON, as a first chunk of
        // another type has already thrown.
        if (json is null)
        {
            throw Fail(file, "chunk 0", "there is no JSON chunk");
        }
        try
        {
            // Parsed only to report broken JSON with its line; the reader parses the bytes again
            // itself.
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw Fail(file, "chunk 0", "the glTF JSON must be an object");
            }
        }
        catch (JsonException e)
        {
            throw Fail(file, "chunk 0", $"malformed glTF JSON at line {(e.LineNumber ?? 0) + 1}: {e.Message}");
        }
        return json;
    }

    private static ModelRoot Read(string file, byte[] bytes, byte[] json)
    {
        // Anything the file names outside itself is refused: the model must carry its images.
        var context = ReadContext.Create(uri => throw new ExternalResource(uri));
        // Strict makes the reader refuse models that break the format's rules, and such refusals
        // come out through the general catch below.
        context.Validation = SharpGLTF.Validation.ValidationMode.Strict;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            return context.ReadBinarySchema2(stream);
        }
        catch (ExternalResource e)
        {
            // The exception thrown from the callback carries the URI here, where the JSON can be
            // searched for its owner.
            throw Fail(file, PlaceOfUri(json, e.Uri), $"'{e.Uri}' is not in the model; embed the file in the .glb");
        }
        catch (Exception e) when (e is not OutOfMemoryException and not ContentBuildException)
        {
            // The reader's own advice after its finding ("Model generated by ...") says nothing about the place.
            var message = e.Message.ReplaceLineEndings(" ");
            // Above 0, not from 0: if the advice were the whole message, cutting it would leave an
            // empty fault.
            var advice = message.IndexOf("Model generated by", StringComparison.Ordinal);
            throw Fail(file, "glTF", (advice > 0 ? message[..advice] : message).Trim());
        }
    }

    /// <summary>Which image or buffer of the JSON names the URI.</summary>
    private static string PlaceOfUri(byte[] json, string uri)
    {
        using var doc = JsonDocument.Parse(json);
        // The callback gets nothing but a URI, so the two lists that can name one are searched in
        // turn.
        foreach (var list in new[] { "images", "buffers" })
        {
            if (doc.RootElement.TryGetProperty(list, out var items) && items.ValueKind == JsonValueKind.Array)
            {
                var i = 0;
                foreach (var item in items.EnumerateArray())
                {
                    // Compared as written and unescaped, because the URI may arrive in either
                    // form: "my%20tex.png" in the JSON matches both itself and "my tex.png".
                    if (item.ValueKind == JsonValueKind.Object && item.TryGetProperty("uri", out var u) && u.ValueKind == JsonValueKind.String
                        && (u.GetString() == uri || Uri.UnescapeDataString(u.GetString()!) == uri))
                    {
                        return $"{list}[{i}]";
                    }
                    i++;
                }
            }
        }
        // The fallback when no entry matches, so the fault still has a place.
        return "uri";
    }

    internal static ContentBuildException Fail(string file, string place, string message) => new($"{file}: {place}: {message}");

    /// <summary>
    /// A type of its own lets Read tell a refused outside file from the reader's other failures and
    /// get the URI back.
    /// </summary>
    private sealed class ExternalResource(string uri) : Exception($"external resource {uri}")
    {
        public string Uri { get; } = uri;
    }

    /// <summary>One import: entry names are made unique as they are handed out.</summary>
    private sealed class ModelImport(string file, SourceItem source, ModelRoot model, EngineLimits limits)
    {
        /// <summary>
        /// Grows as a side effect of the methods below; the template is added last.
        /// </summary>
        private readonly List<(string Name, AssetKind Kind, byte[] Payload)> entries = [];
        /// <summary>
        /// Names handed out so far, for all kinds of entry together.
        /// </summary>
        private readonly HashSet<string> names = new(StringComparer.Ordinal);
        /// <summary>
        /// From glTF image index to entry name. It is keyed by image, not by texture, so textures
        /// that share an image share the entry.
        /// </summary>
        private readonly Dictionary<int, string> textures = [];
        private readonly Dictionary<int, string> materials = [];
        /// <summary>
        /// The skin is part of the key because bind poses are stored in the mesh: one glTF mesh
        /// used with two skins becomes two entries. -1 stands for no skin.
        /// </summary>
        private readonly Dictionary<(int Mesh, int Skin), string> meshes = [];
        private readonly string modelName = Path.GetFileNameWithoutExtension(source.EntryName);
        /// <summary>
        /// Stays null until a primitive without a material turns up.
        /// </summary>
        private string? defaultMaterial;

        /// <summary>
        /// The order is fixed: Controller needs the finished clips, and Template needs the names of
        /// both.
        /// </summary>
        public Imported Run()
        {
            // Checked before any node is walked, and over all nodes of the file, not only those in
            // the scene.
            if (model.LogicalNodes.Count > limits.MaxModelNodes)
            {
                throw Fail(file, "nodes", $"{model.LogicalNodes.Count} nodes is more than a model holds (MaxModelNodes {limits.MaxModelNodes})");
            }
            // The file's default scene wins, then the first one; a file without scenes is refused.
            var scene = model.DefaultScene ?? (model.LogicalScenes.Count > 0 ? model.LogicalScenes[0] : null)
                ?? throw Fail(file, "scenes", "the model has no scene");
            // ToList makes Clip run here, once per animation. Left lazy, the query would add its
            // entries again each time it was enumerated.
            var clips = model.LogicalAnimations.Select(Clip).ToList();
            var controller = Controller(clips);
            var template = Template(scene, clips, controller);
            // The template takes the source's own entry name, which Unique refuses to give to
            // anything else.
            entries.Add((source.EntryName, AssetKind.Template, template));
            return new Imported(entries, System.Text.Encoding.UTF8.GetString(template));
        }

        /// <summary>
        /// Cleans the wanted name and counts up until it is free. "Walk/Run" gives "Walk_Run.anim",
        /// and a second one gives "Walk_Run_2.anim". Refused characters turn into '_', so only an
        /// empty or blank name falls back to the model's.
        /// </summary>
        private string Unique(string wanted, string suffix)
        {
            var clean = new string(wanted.Select(c => char.IsLetterOrDigit(c) || c is '_' or '-' or ' ' ? c : '_').ToArray()).Trim();
            if (clean.Length == 0)
            {
                clean = modelName;
            }
            var name = clean + suffix;
            // The comparison with the source's entry name keeps that name for the template, even
            // if nothing has taken it yet.
            for (var n = 2; !names.Add(name) || name == source.EntryName; n++)
            {
                name = $"{clean}_{n}{suffix}";
            }
            return name;
        }

        private string TextureEntry(GltfTexture texture, string place)
        {
            // A texture is only a reference to an image, and everything below works on that image.
            var image = texture.PrimaryImage ?? throw Fail(file, $"textures[{texture.LogicalIndex}]", "the texture has no image");
            if (textures.TryGetValue(image.LogicalIndex, out var known))
            {
                return known;
            }
            var imagePlace = $"images[{image.LogicalIndex}]";
            var content = image.Content;
            if (content.IsEmpty)
            {
                throw Fail(file, imagePlace, $"the image that {place} uses is missing from the model");
            }
            if (!content.IsPng && !content.IsJpg)
            {
                throw Fail(file, imagePlace, "only PNG and JPEG images can be textures");
            }
            var bytes = content.Content.ToArray();
            // The size comes from the bytes themselves, so the limit is checked on what will be
            // stored.
            var size = Engine.Assets.Texture.ReadSize(bytes) ?? throw Fail(file, imagePlace, "the image cannot be read");
            if (size.Width > limits.MaxTextureSize || size.Height > limits.MaxTextureSize)
            {
                throw Fail(file, imagePlace, $"{size.Width}x{size.Height} is over the texture size limit (MaxTextureSize {limits.MaxTextureSize})");
            }
            // The ending follows the detected format, not whatever the image's name says; unnamed
            // images get the model's name and their index.
            var name = Unique(string.IsNullOrEmpty(image.Name) ? $"{modelName}_{image.LogicalIndex}" : image.Name, content.IsPng ? ".png" : ".jpg");
            entries.Add((name, AssetKind.Texture, bytes));
            textures.Add(image.LogicalIndex, name);
            return name;
        }

        private string MaterialEntry(Material? material, bool skinned)
        {
            // glTF lets a primitive go without a material; such primitives share one white entry,
            // made on first need.
            if (material is null)
            {
                if (defaultMaterial is null)
                {
                    defaultMaterial = Unique("Default", MaterialSuffix);
                    entries.Add((defaultMaterial, AssetKind.Material, MaterialAsset.ToJson(skinned ? SkinnedShader : StaticShader,
                        new Dictionary<string, Color> { [Engine.Render.Material.ColorProperty] = Color.White }, new Dictionary<string, float>(), new Dictionary<string, string>())));
                }
                return defaultMaterial;
            }
            if (materials.TryGetValue(material.LogicalIndex, out var known))
            {
                return known;
            }
            var place = $"materials[{material.LogicalIndex}]";
            // A non-empty string under "shader" in the extras wins; a missing, empty or other
            // value falls through to the default for skinned or static use.
            var shader = material.Extras is JsonObject extras && extras["shader"] is JsonValue value && value.TryGetValue<string>(out var named) && named.Length > 0
                ? named
                : skinned ? SkinnedShader : StaticShader;
            // White is the neutral base colour, kept when the material has no such channel.
            var color = Vector4.One;
            var maps = new Dictionary<string, string>();
            if (material.FindChannel("BaseColor") is { } baseColor)
            {
                color = baseColor.Color;
                if (baseColor.Texture is { } texture)
                {
                    // May add a texture entry, which then stands before the material's own in the
                    // list.
                    maps[Engine.Render.Material.MainTextureProperty] = TextureEntry(texture, place + ".baseColorTexture");
                }
            }
            var name = Unique(string.IsNullOrEmpty(material.Name) ? $"Material{material.LogicalIndex}" : material.Name, MaterialSuffix);
            var colors = new Dictionary<string, Color> { [Engine.Render.Material.ColorProperty] = new Color(color.X, color.Y, color.Z, color.W) };
            entries.Add((name, AssetKind.Material, MaterialAsset.ToJson(shader, colors, new Dictionary<string, float>(), maps)));
            materials.Add(material.LogicalIndex, name);
            return name;
        }

        /// <summary>
        /// Joins all primitives of a glTF mesh into one set of vertex lists, with one index list
        /// per primitive as a sub-mesh. The attribute lists must grow by the same count for each
        /// primitive, or vertices would get another's normals or weights; Add and Weights see to
        /// that.
        /// </summary>
        private string MeshEntry(GltfMesh mesh, Skin? skin)
        {
            var key = (mesh.LogicalIndex, skin?.LogicalIndex ?? -1);
            if (meshes.TryGetValue(key, out var known))
            {
                return known;
            }
            var place = $"meshes[{mesh.LogicalIndex}]";
            var positions = new List<Vector3>();
            var normals = new List<Vector3>();
            var uv = new List<Vector2>();
            var uv2 = new List<Vector2>();
            var colors = new List<Color>();
            var weights = new List<Engine.Models.BoneWeight>();
            // Tell whether at least one primitive had the attribute. An attribute none of them has
            // is left unset instead of being stored as fill values.
            bool hasNormals = false, hasUV = false, hasUV2 = false, hasColors = false;
            var subMeshes = new List<int[]>();
            foreach (var primitive in mesh.Primitives)
            {
                var at = $"{place}.primitives[{primitive.LogicalIndex}]";
                var position = primitive.GetVertexAccessor("POSITION") ?? throw Fail(file, at, "a primitive needs POSITION");
                var count = position.Count;
                // Added up as long and tested before the vertices are read, so an oversized mesh
                // stops early.
                if ((long)positions.Count + count > limits.MaxMeshVertices)
                {
                    throw Fail(file, at, $"more than {limits.MaxMeshVertices} vertices in the mesh (MaxMeshVertices)");
                }
                // Where this primitive's vertices start in the joined lists; its indices are moved
                // by this much below.
                var first = positions.Count;
                positions.AddRange(position.AsVector3Array().Select(Mirror));
                // The |= operator runs Add even when the flag is already true, and it has to: Add
                // also appends the values. A short-circuiting || would leave the list short from
                // the second primitive on.
                hasNormals |= Add(primitive, "NORMAL", count, normals, a => a.AsVector3Array().Select(Mirror).ToArray(), Vector3.Zero, at);
                hasUV |= Add(primitive, "TEXCOORD_0", count, uv, a => a.AsVector2Array(), Vector2.Zero, at);
                hasUV2 |= Add(primitive, "TEXCOORD_1", count, uv2, a => a.AsVector2Array(), Vector2.Zero, at);
                // Colours without an alpha of their own get 1, and white is the fill, as it
                // changes nothing when multiplied.
                hasColors |= Add(primitive, "COLOR_0", count, colors, a => a.AsColorArray(1f).Select(c => new Color(c.X, c.Y, c.Z, c.W)).ToArray(), Color.White, at);
                if (skin is not null)
                {
                    weights.AddRange(Weights(primitive, count, skin.JointsCount, at));
                }
                int[] triangles;
                switch (primitive.DrawPrimitiveType)
                {
                    case PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN:
                        // Strips and fans are unrolled into plain triples. The corner order is
                        // left alone: mirroring x and the change of handedness cancel out, so
                        // swapping corners here would turn the triangles inside out.
                        triangles = primitive.GetTriangleIndices().SelectMany(t => new[] { t.Item1, t.Item2, t.Item3 }).ToArray();
                        break;
                    default:
                        throw Fail(file, at, $"{primitive.DrawPrimitiveType} primitives are not drawn; only triangles");
                }
                for (var i = 0; i < triangles.Length; i++)
                {
                    // The cast to uint turns a negative index into a huge one, so one comparison
                    // covers both ends. It is made before the shift, because a shifted index could
                    // land on another primitive's vertex: with first 100 and count 50, index 3
                    // becomes 103 and index 50 is refused.
                    if ((uint)triangles[i] >= (uint)count)
                    {
                        throw Fail(file, at, $"index {triangles[i]} is outside the {count} vertices");
                    }
                    triangles[i] += first;
                }
                // Sub-mesh i belongs to primitive i; Renderer writes its materials in the same
                // order and relies on it.
                subMeshes.Add(triangles);
            }
            var engineMesh = new EngineMesh { Name = mesh.Name ?? modelName };
            engineMesh.Vertices = [.. positions];
            if (hasNormals) engineMesh.Normals = [.. normals];
            if (hasUV) engineMesh.UV = [.. uv];
            if (hasUV2) engineMesh.UV2 = [.. uv2];
            if (hasColors) engineMesh.Colors = [.. colors];
            if (skin is not null)
            {
                engineMesh.BoneWeights = [.. weights];
                // One pose per joint, in the skin's order, which is also the order of the joint
                // numbers in the weights and of the bones Renderer writes.
                engineMesh.BindPoses = Enumerable.Range(0, skin.JointsCount).Select(j => Mirror(skin.GetJoint(j).Item2)).ToArray();
            }
            engineMesh.SubMeshes = [.. subMeshes];
            // The engine's own check on the finished mesh; a non-null text is the reason to refuse
            // it.
            var problem = engineMesh.Problem();
            if (problem is not null)
            {
                throw Fail(file, place, problem);
            }
            var name = Unique(string.IsNullOrEmpty(mesh.Name) ? $"Mesh{mesh.LogicalIndex}" : mesh.Name, MeshSuffix);
            entries.Add((name, AssetKind.Mesh, Engine.Models.MeshFormat.Write(engineMesh)));
            // Stored only after the mesh has passed, under the key with the skin, for other nodes
            // that use the same pair.
            meshes.Add(key, name);
            return name;
        }

        /// <summary>Adds a primitive's attribute, or the fill value for each vertex when it lacks it; true when it had it.</summary>
        private bool Add<T>(MeshPrimitive primitive, string attribute, int count, List<T> into, Func<Accessor, IList<T>> read, T fill, string at)
        {
            var accessor = primitive.GetVertexAccessor(attribute);
            if (accessor is null)
            {
                // Fills this primitive's stretch so that later primitives stay lined up with their
                // vertices.
                into.AddRange(Enumerable.Repeat(fill, count));
                return false;
            }
            if (accessor.Count != count)
            {
                throw Fail(file, at, $"{attribute} has {accessor.Count} values for {count} vertices");
            }
            into.AddRange(read(accessor));
            return true;
        }

        /// <summary>
        /// Gives one weight record per vertex. A skinned primitive must have both accessors, since
        /// a fill value would tie its vertices to some arbitrary bone.
        /// </summary>
        private IEnumerable<Engine.Models.BoneWeight> Weights(MeshPrimitive primitive, int count, int bones, string at)
        {
            var joints = primitive.GetVertexAccessor("JOINTS_0");
            var weights = primitive.GetVertexAccessor("WEIGHTS_0");
            if (joints is null || weights is null)
            {
                throw Fail(file, at, "a primitive of a skinned mesh needs JOINTS_0 and WEIGHTS_0");
            }
            if (joints.Count != count || weights.Count != count)
            {
                throw Fail(file, at, "JOINTS_0 and WEIGHTS_0 need one value per vertex");
            }
            var j = joints.AsVector4Array();
            var w = weights.AsVector4Array();
            var result = new Engine.Models.BoneWeight[count];
            for (var i = 0; i < count; i++)
            {
                var jv = j[i];
                var wv = w[i];
                var sum = wv.X + wv.Y + wv.Z + wv.W;
                // Written as a negation so that NaN fails too; a sum of 0 would otherwise be
                // divided by in the next step.
                if (!(sum > 0f))
                {
                    throw Fail(file, $"{at}.WEIGHTS_0[{i}]", "the weights of a vertex add up to nothing");
                }
                // Scales the four weights to add up to 1: (2, 1, 1, 0) becomes (0.5, 0.25, 0.25,
                // 0).
                wv /= sum;
                // All four joints are checked, those with weight 0 included. NaN fails both
                // comparisons and is refused as well.
                int B(float v) => v >= 0 && v < bones ? (int)v : throw Fail(file, $"{at}.JOINTS_0[{i}]", $"joint {v} is outside the skin's {bones} joints");
                result[i] = new Engine.Models.BoneWeight(B(jv.X), B(jv.Y), B(jv.Z), B(jv.W), wv.X, wv.Y, wv.Z, wv.W);
            }
            return result;
        }

        /// <summary>
        /// Turns each usable channel into a curve, then reads the extras, which need the finished
        /// length to check event times against. The clip comes back with its entry name, so the
        /// controller and the animator can refer to it.
        /// </summary>
        private (string Name, AnimationClip Clip) Clip(Animation animation)
        {
            var place = $"animations[{animation.LogicalIndex}]";
            var curves = new List<TransformCurve>();
            long keys = 0;
            var length = 0f;
            foreach (var channel in animation.Channels)
            {
                var at = $"{place}.channels[{channel.LogicalIndex}]";
                var node = channel.TargetNode;
                if (node is null)
                {
                    continue; // pointer channels animate materials and the like, which clips here do not carry
                }
                // Built from the same NodeName as the template's nodes, so the path finds its
                // object there.
                var path = PathOf(node);
                // Mirroring x negates a position's x and, for a rotation, the y and z parts;
                // scales keep their values. A quarter turn about y, (0, 0.707, 0, 0.707), becomes
                // (0, -0.707, 0, 0.707), while one about x is unchanged. WriteNodes uses the same
                // signs for the resting pose.
                var (property, interpolation, times, values) = channel.TargetNodePath switch
                {
                    PropertyPath.translation => Keys(channel.GetTranslationSampler(), AnimatedProperty.LocalPosition, v => [-v.X, v.Y, v.Z], at),
                    PropertyPath.scale => Keys(channel.GetScaleSampler(), AnimatedProperty.LocalScale, v => [v.X, v.Y, v.Z], at),
                    PropertyPath.rotation => Keys(channel.GetRotationSampler(), AnimatedProperty.LocalRotation, q => [q.X, -q.Y, -q.Z, q.W], at),
                    _ => default,
                };
                // Keys gives back an array or throws, so null can only come from the default arm.
                if (times is null)
                {
                    continue; // morph weights: not animated here
                }
                // Summed over all channels: the limit is for the clip, not for one curve.
                keys += times.Length;
                if (keys > limits.MaxAnimationKeys)
                {
                    throw Fail(file, at, $"more than {limits.MaxAnimationKeys} keys in the clip (MaxAnimationKeys)");
                }
                // Keys has made sure that times rise and that there is at least one, so the last
                // is the channel's latest. A clip without curves keeps length 0.
                length = Math.Max(length, times[^1]);
                curves.Add(new TransformCurve(path, property, interpolation, times, values!));
            }
            if (length > limits.MaxAnimationClipLength.TotalSeconds)
            {
                throw Fail(file, place, $"{length} s is longer than a clip may be (MaxAnimationClipLength {limits.MaxAnimationClipLength})");
            }
            var (events, wrap) = Extras(animation.Extras, length, place);
            // The name with its suffix is also what a controller must write to refer to this clip.
            var name = Unique(string.IsNullOrEmpty(animation.Name) ? $"Clip{animation.LogicalIndex}" : animation.Name, ClipSuffix);
            var clip = new AnimationClip(name, length, wrap, curves, events);
            entries.Add((name, AssetKind.AnimationClip, clip.ToJson()));
            return (name, clip);
        }

        /// <summary>
        /// The controller beside the model, carried in the model's bundle so its animator finds it
        /// with the clips; its states may only name this model's clips. Null when there is none.
        /// </summary>
        private string? Controller(List<(string Name, AnimationClip Clip)> clips)
        {
            var path = ControllerOf(file);
            if (!File.Exists(path))
            {
                return null;
            }
            var bytes = File.ReadAllBytes(path);
            try
            {
                // Called for its checks; the parsed controller itself is not kept. A reference
                // must give this model's id and the entry name of one of its clips. With no match,
                // FirstOrDefault yields a tuple whose Clip is null, so the pattern fails and the
                // message lists the names that would do.
                AnimatorController.Parse(Path.GetFileName(path), bytes, reference =>
                    reference.Path == source.Id && clips.FirstOrDefault(c => c.Name == reference.Sub) is { Clip: { } clip }
                        ? clip
                        : throw new InvalidDataException($"the clip {reference.Path}:{reference.Sub} is not one of this model's clips ({string.Join(", ", clips.Select(c => c.Name))})"));
                // Parsed a second time with comments and trailing commas allowed, and written out
                // again, so the stored bytes are plain JSON.
                using var doc = JsonDocument.Parse(bytes, JsonOptions.Document);
                using var buffer = new MemoryStream();
                using (var json = new Utf8JsonWriter(buffer))
                {
                    doc.RootElement.WriteTo(json);
                }
                var name = Unique(Path.GetFileNameWithoutExtension(path), BundleCompiler.ControllerExtension);
                entries.Add((name, AssetKind.AnimatorController, buffer.ToArray()));
                return name;
            }
            catch (Exception e) when (e is InvalidDataException or JsonException)
            {
                // Names the controller's file instead of the model's, since that is where the
                // mistake is.
                throw new ContentBuildException($"{path}: {e.Message}", e);
            }
        }

        /// <summary>
        /// Reads a sampler into parallel arrays: one time per key, and the key's numbers laid end
        /// to end. The parts function splits a value into numbers and applies the mirroring.
        /// </summary>
        private (AnimatedProperty, CurveInterpolation, float[]?, float[]?) Keys<T>(IAnimationSampler<T>? sampler, AnimatedProperty property, Func<T, float[]> parts, string at)
        {
            if (sampler is null)
            {
                throw Fail(file, at, "the channel has no sampler");
            }
            IEnumerable<(float Time, T Value)> keys = sampler.InterpolationMode switch
            {
                AnimationInterpolationMode.STEP or AnimationInterpolationMode.LINEAR => sampler.GetLinearKeys(),
                // Tangents are dropped: the keys' values are joined straight.
                _ => sampler.GetCubicKeys().Select(k => (k.Key, k.Value.Value)),
            };
            var list = keys.ToList();
            if (list.Count == 0)
            {
                throw Fail(file, at, "the channel has no keys");
            }
            var times = new float[list.Count];
            // Sized by the numbers each key has for this property; parts must return just as many.
            var values = new List<float>(list.Count * TransformCurve.StrideOf(property));
            for (var i = 0; i < list.Count; i++)
            {
                times[i] = list[i].Time;
                // The first key needs only to be finite and not negative, as the rising test
                // starts at the second. Times 0, 0.5, 0.5 fail at input[2].
                if (!float.IsFinite(times[i]) || times[i] < 0 || i > 0 && !(times[i] > times[i - 1]))
                {
                    throw Fail(file, $"{at}.input[{i}]", $"key time {times[i]} must be finite, not negative and after the key before");
                }
                values.AddRange(parts(list[i].Value));
            }
            // Everything except STEP is marked linear, cubic samplers included.
            return (property, sampler.InterpolationMode == AnimationInterpolationMode.STEP ? CurveInterpolation.Step : CurveInterpolation.Linear, times, values.ToArray());
        }

        /// <summary>
        /// Events and wrap mode from an animation's extras:
        /// <c>{"wrap": "Once", "events": [{"time": 0.5, "name": "OnFootstep", "param": "left"}]}</c>; "name" is the
        /// function called ("function" also works), "param" a string or number ("string", "float", "int" also work).
        /// </summary>
        private (List<AnimationEvent>, AnimationWrapMode) Extras(JsonNode? extras, float length, string place)
        {
            // No extras, or extras that are not an object, give no events and a looping clip.
            var events = new List<AnimationEvent>();
            var wrap = AnimationWrapMode.Loop;
            if (extras is not JsonObject root)
            {
                return (events, wrap);
            }
            if (root["wrap"] is JsonValue w)
            {
                // TryParse also takes digits, and would turn a number that belongs to no mode into
                // a value; IsDefined refuses those.
                if (!w.TryGetValue<string>(out var text) || !Enum.TryParse(text, ignoreCase: true, out wrap) || !Enum.IsDefined(wrap))
                {
                    throw Fail(file, place + ".extras.wrap", $"must be one of {string.Join(", ", Enum.GetNames<AnimationWrapMode>())}");
                }
            }
            // A missing "events" and an explicit null look the same here, and both mean none.
            if (root["events"] is null)
            {
                return (events, wrap);
            }
            if (root["events"] is not JsonArray list)
            {
                throw Fail(file, place + ".extras.events", "must be an array");
            }
            for (var i = 0; i < list.Count; i++)
            {
                var at = $"{place}.extras.events[{i}]";
                if (list[i] is not JsonObject e)
                {
                    throw Fail(file, at, "an event must be an object");
                }
                var time = Number(e["time"]) ?? throw Fail(file, at, "needs a number \"time\"");
                // Allows a little rounding past the end: time 1.00005 in a clip of length 1 is
                // accepted and later pulled back to 1. Time 1.1 is a fault.
                if (time < 0 || time > length + 1e-4)
                {
                    throw Fail(file, at, $"time {time} is outside the clip (0 to {length})");
                }
                // "name" is looked at first; "function" counts only when "name" is missing or not
                // a string.
                var function = Text(e["name"]) ?? Text(e["function"]);
                if (string.IsNullOrEmpty(function))
                {
                    throw Fail(file, at, "needs a \"name\" (the function called)");
                }
                var text = Text(e["string"]);
                var number = Number(e["float"]);
                var whole = Number(e["int"]);
                // Read after the typed fields, so "param" replaces what they gave. A string sets
                // the text.
                if (e["param"] is JsonValue param)
                {
                    if (Text(param) is { } s) text = s;
                    else if (Number(param) is { } n)
                    {
                        number = n;
                        // 2 sets both the float and the int; 2.5 sets the float alone and leaves
                        // what "int" gave.
                        if (n == Math.Floor(n) && Math.Abs(n) <= int.MaxValue) whole = n;
                    }
                }
                // Min undoes the tolerance above, so no event lies past the clip's end. Numbers
                // that were not given become 0, while a missing text stays null.
                events.Add(new AnimationEvent((float)Math.Min(time, length), function, text, (float)(number ?? 0), (int)(whole ?? 0)));
            }
            return (events, wrap);
        }

        private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

        /// <summary>The matrix seen in the mirrored space: every element pairing x with another axis changes sign.</summary>
        private static Matrix4x4 Mirror(Matrix4x4 m)
        {
            // This is the mirror applied on both sides of the matrix. M11 is negated twice and so
            // keeps its sign, and elements without x are untouched. A translation of 2 along x,
            // held in M41, becomes -2, in step with the vector version.
            m.M12 = -m.M12; m.M13 = -m.M13; m.M14 = -m.M14;
            m.M21 = -m.M21; m.M31 = -m.M31; m.M41 = -m.M41;
            return m;
        }

        private static string? Text(JsonNode? node) => node is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

        private static double? Number(JsonNode? node)
        {
            // The kind is tested first because GetValue throws on a value that is not a number.
            if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.Number)
            {
                return null;
            }
            var d = v.GetValue<double>();
            // A number too large for a double comes out infinite and counts as missing.
            return double.IsFinite(d) ? d : null;
        }

        /// <summary>A node's path below the model root: the names from the scene root down, joined by '/'.</summary>
        private static string PathOf(Node node)
        {
            var parts = new List<string>();
            // Climbs from the node to its root, so the names come in reverse and are turned round
            // afterwards: Hand, Arm, Body gives "Body/Arm/Hand".
            for (var n = node; n is not null; n = n.VisualParent)
            {
                parts.Add(NodeName(n));
            }
            parts.Reverse();
            return string.Join('/', parts);
        }

        /// <summary>
        /// The slash separates path steps, so it may not stand inside a name. Unnamed nodes get
        /// their index, which keeps them apart and the same on each build.
        /// </summary>
        private static string NodeName(Node node) => string.IsNullOrEmpty(node.Name) ? $"Node{node.LogicalIndex}" : node.Name.Replace('/', '_');

        /// <summary>The template: the model root, then the node tree walked on a list of our own (deep trees cost no call stack).</summary>
        private byte[] Template(GltfScene scene, List<(string Name, AnimationClip Clip)> clips, string? controller)
        {
            // Template ids by glTF node index. They are all given out before any JSON is written,
            // because a skinned mesh may refer to a joint that is written after it.
            var ids = new Dictionary<int, long>();
            // 1 is the model root's own id, written below.
            long nextId = 2;
            var order = new List<Node>();
            // Reversed because a stack gives back the last one first; this way ids follow the
            // authored order, parents before children.
            var pending = new Stack<Node>(scene.VisualChildren.Reverse());
            while (pending.Count > 0)
            {
                var node = pending.Pop();
                // Also stops a loop in the tree, which would otherwise keep the walk going for
                // ever.
                if (ids.ContainsKey(node.LogicalIndex))
                {
                    throw Fail(file, $"nodes[{node.LogicalIndex}]", "the node is reached twice in the scene");
                }
                ids[node.LogicalIndex] = nextId++;
                order.Add(node);
                foreach (var child in node.VisualChildren.Reverse())
                {
                    pending.Push(child);
                }
            }
            var siblings = new HashSet<string>(StringComparer.Ordinal);
            // Nodes without a parent form a group of their own under -1. Names are compared as
            // NodeName gives them, so "a/b" and "a_b" under one parent clash too.
            foreach (var group in order.GroupBy(n => n.VisualParent?.LogicalIndex ?? -1))
            {
                siblings.Clear();
                foreach (var n in group)
                {
                    if (!siblings.Add(NodeName(n)))
                    {
                        throw Fail(file, $"nodes[{n.LogicalIndex}]", $"two nodes under one parent are named '{NodeName(n)}'; animation paths would be ambiguous");
                    }
                }
            }

            using var buffer = new MemoryStream();
            // Disposed before the buffer is read, so that the last JSON is flushed into it.
            using (var json = new Utf8JsonWriter(buffer))
            {
                json.WriteStartObject();
                json.WriteString("name", modelName);
                json.WriteNumber("id", 1);
                json.WriteStartArray("components");
                // A model with neither clips nor a controller keeps an empty components array.
                if (clips.Count > 0 || controller is not null)
                {
                    json.WriteStartObject();
                    json.WriteString("type", typeof(Animator).FullName);
                    json.WriteStartObject("fields");
                    if (controller is not null)
                    {
                        json.WritePropertyName("controller");
                        Reference(json, controller);
                    }
                    json.WriteStartArray("clips");
                    foreach (var (name, _) in clips)
                    {
                        Reference(json, name);
                    }
                    json.WriteEndArray();
                    json.WriteEndObject();
                    json.WriteEndObject();
                }
                json.WriteEndArray();
                json.WriteStartArray("children");
                // Adds mesh, material and texture entries while it writes, so it must run before
                // the list of entries is taken as complete.
                WriteNodes(json, scene.VisualChildren, ids);
                json.WriteEndArray();
                json.WriteEndObject();
            }
            return buffer.ToArray();
        }

        /// <summary>
        /// Writes the tree depth first without recursion. For A with child B, A's object and its
        /// children array are opened and A's children pushed; B is written the same way; when a
        /// level runs out, its array and the object around it are closed.
        /// </summary>
        private void WriteNodes(Utf8JsonWriter json, IEnumerable<Node> roots, Dictionary<int, long> ids)
        {
            // Each frame: the nodes left to write at one level; a level's array closes when they run out.
            var stack = new Stack<IEnumerator<Node>>();
            stack.Push(roots.GetEnumerator());
            while (stack.Count > 0)
            {
                var level = stack.Peek();
                if (!level.MoveNext())
                {
                    stack.Pop();
                    // The outermost array was opened by Template, which closes it too, so nothing
                    // is closed once the last level is gone.
                    if (stack.Count > 0)
                    {
                        json.WriteEndArray(); // children
                        json.WriteEndObject(); // the parent
                    }
                    continue;
                }
                var node = level.Current;
                json.WriteStartObject();
                json.WriteString("name", NodeName(node));
                json.WriteNumber("id", ids[node.LogicalIndex]);
                var m = node.LocalMatrix;
                // The template stores position, rotation and scale apart, so a matrix that cannot
                // be split into them has no place in it.
                if (!Matrix4x4.Decompose(m, out var scale, out var rotation, out var translation))
                {
                    throw Fail(file, $"nodes[{node.LogicalIndex}]", "the node's matrix is not a translation, rotation and scale");
                }
                json.WriteStartObject("transform");
                // The same sign changes as for animation keys: a clip that holds the resting pose
                // leaves the node where it is.
                Numbers(json, "position", -translation.X, translation.Y, translation.Z);
                Numbers(json, "rotation", rotation.X, -rotation.Y, -rotation.Z, rotation.W);
                Numbers(json, "scale", scale.X, scale.Y, scale.Z);
                json.WriteEndObject();
                json.WriteStartArray("components");
                if (node.Mesh is { } mesh)
                {
                    Renderer(json, node, mesh, ids);
                }
                json.WriteEndArray();
                json.WriteStartArray("children");
                // The node's object and its children array stay open here; they are closed when
                // this new level runs out, even if it is empty from the start.
                stack.Push(node.VisualChildren.GetEnumerator());
            }
        }

        /// <summary>
        /// Writes the component that draws a node's mesh, making the mesh and material entries on
        /// first use. The skin on the node, not the mesh, decides between the two renderer types.
        /// </summary>
        private void Renderer(Utf8JsonWriter json, Node node, GltfMesh mesh, Dictionary<int, long> ids)
        {
            var skin = node.Skin;
            var meshEntry = MeshEntry(mesh, skin);
            json.WriteStartObject();
            json.WriteString("type", skin is null ? typeof(Engine.Render.MeshRenderer).FullName : typeof(Engine.Render.SkinnedMeshRenderer).FullName);
            json.WriteStartObject("fields");
            // The two renderer types keep their mesh under different field names.
            json.WritePropertyName(skin is null ? "mesh" : "sharedMesh");
            Reference(json, meshEntry);
            json.WriteStartArray("sharedMaterials");
            // One material per primitive, in the order of the sub-meshes, with repeats left in;
            // dropping them would shift the materials after them.
            foreach (var primitive in mesh.Primitives)
            {
                Reference(json, MaterialEntry(primitive.Material, skin is not null));
            }
            json.WriteEndArray();
            if (skin is not null)
            {
                json.WriteStartArray("bones");
                // Written in joint order, because the vertex weights hold positions in this list
                // and the bind poses follow it.
                for (var j = 0; j < skin.JointsCount; j++)
                {
                    var joint = skin.GetJoint(j).Item1;
                    // Only nodes of the chosen scene have ids; a joint elsewhere has no object to
                    // point to.
                    if (!ids.TryGetValue(joint.LogicalIndex, out var id))
                    {
                        throw Fail(file, $"skins[{skin.LogicalIndex}].joints[{j}]", "the joint is not in the scene");
                    }
                    json.WriteStartObject();
                    json.WriteNumber("ref", id);
                    json.WriteEndObject();
                }
                json.WriteEndArray();
                // The skin's named skeleton node comes first, then its first joint. If the node is
                // not in the scene the field is left out, unlike a missing joint, which is a
                // fault.
                var root = skin.Skeleton ?? (skin.JointsCount > 0 ? skin.GetJoint(0).Item1 : null);
                if (root is not null && ids.TryGetValue(root.LogicalIndex, out var rootId))
                {
                    json.WriteStartObject("rootBone");
                    json.WriteNumber("ref", rootId);
                    json.WriteEndObject();
                }
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }

        private void Reference(Utf8JsonWriter json, string entry)
        {
            json.WriteStartObject();
            // The asset is the model itself, since all that is referred to here lies in its own
            // bundle; the entry name picks the part.
            json.WriteString("asset", source.Id);
            json.WriteString("sub", entry);
            json.WriteEndObject();
        }

        private static void Numbers(Utf8JsonWriter json, string name, params ReadOnlySpan<float> values)
        {
            json.WriteStartArray(name);
            foreach (var v in values)
            {
                json.WriteNumberValue(v);
            }
            json.WriteEndArray();
        }
    }
}
