/*
 * Checks a content source and packs it into the bytes of its bundle, throwing
 * ContentBuildException with the source's path when something is wrong. Compile picks the
 * treatment by the kind that KindOf derives from the extension, and authored JSON goes through
 * CompileJson, which resolves each reference against the sources of the build. The references
 * found are returned with the bundle, so that Recheck can test them again later without compiling.
 * The path index is fixed at construction, while the sprite and model name caches fill as
 * references ask for them, so one instance serves one set of sources.
 */
using System.Text.Json;
using Zorva.Engine;
using Zorva.Engine.Assets;

namespace Zorva.ContentBuilder;

/// <summary>
/// Turns one source into its bundle, checking it on the way: images must decode, authored JSON
/// must parse, fonts must load, audio must be WAV or OGG, and every reference must name a source
/// of the same build (and an existing sprite when it gives a sub-name).
/// </summary>
public sealed class BundleCompiler
{
    /// <summary>
    /// Holds sources of kind Asset only, keyed by Id with exact case; a reference to anything else
    /// counts as missing.
    /// </summary>
    private readonly Dictionary<string, SourceItem> byAssetPath;
    /// <summary>
    /// Sprite names per image Id, read when a reference first gives a sub-name of that image. Many
    /// templates may name the same sheet, and its file is read once.
    /// </summary>
    private readonly Dictionary<string, HashSet<string>> spriteNames = new(StringComparer.Ordinal);
    /// <summary>
    /// The same for the entry names of models, where each miss costs a full import.
    /// </summary>
    private readonly Dictionary<string, HashSet<string>> modelEntries = new(StringComparer.Ordinal);
    private readonly TemplateSources templates;
    private readonly EngineLimits limits;
    private readonly IReadOnlySet<string> taskTypes;

    /// <param name="taskTypes">Task types the game adds, which tree assets may name besides the engine's.</param>
    public BundleCompiler(IReadOnlyList<SourceItem> sources, EngineLimits? limits = null, IReadOnlySet<string>? taskTypes = null)
    {
        this.taskTypes = taskTypes ?? new HashSet<string>(StringComparer.Ordinal);
        // Two assets with the same Id make this throw, so the Ids must be unique before they get
        // here.
        byAssetPath = sources.Where(s => s.Kind == SourceKind.Asset).ToDictionary(s => s.Id, StringComparer.Ordinal);
        this.limits = limits ?? EngineLimits.Default;
        // Needs the index and the limits, so both are set before this line.
        templates = new TemplateSources(byAssetPath, this.limits);
    }

    /// <summary>An animator controller: states, parameters and transitions as JSON.</summary>
    public const string ControllerExtension = ".controller";

    /// <summary>
    /// The kind follows from the extension alone, in any letter case, without looking at the bytes:
    /// "Hero.PNG" is a Texture. Sources that are not assets, and extensions not listed, are Text.
    /// </summary>
    public static AssetKind KindOf(SourceItem source)
    {
        if (source.Kind != SourceKind.Asset)
        {
            return AssetKind.Text;
        }
        return Path.GetExtension(source.FilePath).ToLowerInvariant() switch
        {
            ".png" or ".jpg" or ".jpeg" => AssetKind.Texture,
            ".prefab" => AssetKind.Template,
            ".scene" => AssetKind.Scene,
            ".asset" => AssetKind.Data,
            ".ttf" or ".otf" => AssetKind.Font,
            ".wav" or ".ogg" => AssetKind.Audio,
            ".tree" => AssetKind.BehaviourTree,
            MapFileCompiler.MapExtension => AssetKind.TileMap,
            // A model is instantiated as a template; its meshes, clips and materials are its sub-assets.
            ModelFileCompiler.ModelExtension => AssetKind.Template,
            ControllerExtension => AssetKind.AnimatorController,
            _ => AssetKind.Text,
        };
    }

    /// <summary>Shader texts travel as text, but a malformed one is caught here rather than at first draw.</summary>
    private static void CheckShader(SourceItem source, byte[] bytes)
    {
        if (Zorva.Engine.Render.ShaderSource.Parse(System.Text.Encoding.UTF8.GetString(bytes), out var error) is null)
        {
            throw new ContentBuildException($"{source.FilePath}: shader {error}");
        }
    }

    /// <summary>
    /// Builds the whole bundle in memory. The checks throw before anything is returned, so a caller
    /// never receives a bundle of a source that failed.
    /// </summary>
    public CompiledBundle Compile(SourceItem source)
    {
        // A .proto source is compiled and its result is stored; other Protobuf sources are taken
        // as they are on disk.
        var bytes = source.Kind == SourceKind.Protobuf && source.FilePath.EndsWith(ContentScanner.ProtoExtension, StringComparison.Ordinal)
            ? ProtoCompiler.Compile(source.FilePath)
            : File.ReadAllBytes(source.FilePath);
        var writer = new BundleWriter(source.BundleName) { Source = source.Id };
        var dependencies = new SortedSet<string>(StringComparer.Ordinal);
        var references = new List<ContentReference>();
        var kind = KindOf(source);
        // Must come before the switch: KindOf calls a model a Template, and that branch would try
        // to parse the model file as authored JSON.
        if (source.Kind == SourceKind.Asset && ModelFileCompiler.IsModel(source.FilePath))
        {
            var model = ModelFileCompiler.Import(source, bytes, limits);
            foreach (var (name, entryKind, payload) in model.Entries)
            {
                writer.Add(name, entryKind, payload);
            }
            // The template made from the model passes the same check as an authored one. The model
            // returns no dependencies or references, so there is nothing to recheck for it.
            templates.CheckTemplate(source, model.TemplateJson);
            return new CompiledBundle(source.BundleName, writer.ToArray(), [], references);
        }
        switch (kind)
        {
            case AssetKind.Texture:
                // The size is needed below to read the sprites, and a null size is how bytes that
                // are no image show up.
                var size = Texture.ReadSize(bytes) ?? throw new ContentBuildException($"{source.FilePath}: not a PNG or JPEG image");
                CheckTextureSize(source, bytes);
                writer.Add(source.EntryName, AssetKind.Texture, bytes);
                // The sprites go into the same bundle as their image, each as an entry of its own
                // that a reference can name by its sub-name.
                foreach (var (name, definition) in SpriteSidecar.Read(source, size.Width, size.Height))
                {
                    writer.Add(name, AssetKind.Sprite, definition.ToJson());
                }
                break;
            case AssetKind.Template or AssetKind.Scene or AssetKind.Data:
                writer.Add(source.EntryName, kind, CompileJson(source, bytes, kind, dependencies, references));
                break;
            case AssetKind.AnimatorController:
                writer.Add(source.EntryName, kind, CompileJson(source, bytes, kind, dependencies, references));
                // CompileJson has already checked the syntax and the clip references; this adds
                // the rules of the controller itself, read from the source bytes.
                CheckController(source, bytes);
                break;
            case AssetKind.BehaviourTree:
                writer.Add(source.EntryName, kind, CompileTree(source, bytes));
                break;
            case AssetKind.TileMap:
                MapFileCompiler.Compile(source, bytes, writer, limits);
                break;
            case AssetKind.Font:
                CheckFont(source, bytes);
                writer.Add(source.EntryName, kind, bytes);
                break;
            case AssetKind.Audio:
                // Goes by the content and not the extension, so a renamed file of another format
                // is caught.
                if (!WavDecoder.IsWav(bytes) && !OggDecoder.IsOgg(bytes))
                {
                    throw new ContentBuildException($"{source.FilePath}: not a WAV or OGG file");
                }
                writer.Add(source.EntryName, kind, bytes);
                break;
            default:
                // Lua, protobuf and other non-asset sources also end up in this branch, so the
                // shader check asks for the source kind as well as the extension.
                if (source.Kind == SourceKind.Asset && source.FilePath.EndsWith(Zorva.Engine.Render.ShaderSource.Extension, StringComparison.OrdinalIgnoreCase))
                {
                    CheckShader(source, bytes);
                }
                writer.Add(source.EntryName, AssetKind.Text, bytes);
                break;
        }
        // The set is sorted by ordinal value, so the order in which a source names its references
        // does not change the order written to the bundle.
        foreach (var d in dependencies)
        {
            writer.AddDependency(d);
        }
        return new CompiledBundle(source.BundleName, writer.ToArray(), dependencies.ToArray(), references);
    }

    /// <summary>
    /// Checks the references of a source that is not built again against this build's sources,
    /// so an unchanged template still fails when what it names is gone.
    /// </summary>
    public void Recheck(SourceItem source, IEnumerable<ContentReference> references)
    {
        // Stops at the first broken reference by throwing. The bundle names returned are not
        // needed, since the bundle stays as it was built.
        foreach (var r in references)
        {
            CheckReference(source, r);
        }
    }

    /// <summary>
    /// Validates authored JSON and returns it in compact form, filling the two collections passed
    /// in on the way: dependencies with the bundles it needs, references with what it names, for a
    /// later Recheck.
    /// </summary>
    private byte[] CompileJson(SourceItem source, byte[] bytes, AssetKind kind, SortedSet<string> dependencies, List<ContentReference> references)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, JsonOptions.Document);
        }
        catch (JsonException e)
        {
            throw new ContentBuildException($"{source.FilePath}: malformed JSON at line {(e.LineNumber ?? 0) + 1}: {e.Message}", e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            // Tested first, because looking up a property below throws when the root is not an
            // object.
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new ContentBuildException($"{source.FilePath}: must be a JSON object");
            }
            if (kind == AssetKind.Scene && !(root.TryGetProperty("objects", out var objects) && objects.ValueKind == JsonValueKind.Array))
            {
                throw new ContentBuildException($"{source.FilePath}: a scene needs an \"objects\" array");
            }
            if (kind == AssetKind.Data && !(root.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String))
            {
                throw new ContentBuildException($"{source.FilePath}: a data asset needs a \"type\" string");
            }
            foreach (var r in ReferenceScanner.Scan(root))
            {
                // The reference is checked before it is recorded, so the list holds only
                // references that resolved. Several assets in one bundle add a single dependency.
                dependencies.Add(CheckReference(source, r));
                // Equal references are kept once, in the order they first appear, so the record
                // does not grow with repeats.
                if (!references.Contains(r))
                {
                    references.Add(r);
                }
            }
            // A reference back to this source, or to another in its bundle, must not make the
            // bundle depend on itself.
            dependencies.Remove(source.BundleName);
            // Read as the player reads it, so that whatever builds also loads.
            var text = System.Text.Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF');
            if (kind == AssetKind.Template)
            {
                templates.CheckTemplate(source, text);
            }
            else if (kind == AssetKind.Scene)
            {
                templates.CheckScene(source, text);
            }

            // Stored compact, without the comments people may have written.
            using var buffer = new MemoryStream();
            // The writer buffers its output, so it must be disposed before the buffer is copied,
            // or the end of the JSON would be missing.
            using (var json = new Utf8JsonWriter(buffer))
            {
                root.WriteTo(json);
            }
            return buffer.ToArray();
        }
    }

    /// <summary>A controller is read as the player reads it; its clips were checked as references.</summary>
    private static void CheckController(SourceItem source, byte[] bytes)
    {
        try
        {
            // Parsed only for its errors; the result is dropped. The resolver answers null for
            // each clip, because no clips are loaded during a build.
            Zorva.Engine.Animation.AnimatorController.Parse(source.EntryName, bytes, _ => null);
        }
        catch (InvalidDataException e)
        {
            throw new ContentBuildException($"{source.FilePath}: {e.Message}", e);
        }
    }

    /// <summary>A tree is checked as the player checks it when it loads, with the game's task types known.</summary>
    private byte[] CompileTree(SourceItem source, byte[] bytes)
    {
        try
        {
            // GetString keeps a byte order mark as the character U+FEFF, which the JSON parser
            // would reject when given text.
            var text = System.Text.Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF');
            // Only the errors matter here. The game's task types are passed as a test on names, so
            // a tree may use them although the engine does not have them.
            Zorva.Engine.BehaviourTrees.BehaviourTreeDefinition.Parse(text, source.Id, taskTypes.Contains, limits);
            using var doc = JsonDocument.Parse(text, JsonOptions.Document);
            using var buffer = new MemoryStream();
            using (var json = new Utf8JsonWriter(buffer))
            {
                doc.RootElement.WriteTo(json);
            }
            return buffer.ToArray();
        }
        catch (InvalidDataException e)
        {
            throw new ContentBuildException($"{source.FilePath}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Resolves a reference to the bundle that holds its target, or throws. The tests go from the
    /// path to the kind to the sub-name, since each needs the answer of the one before.
    /// </summary>
    private string CheckReference(SourceItem source, ContentReference r)
    {
        if (!byAssetPath.TryGetValue(r.Path, out var target))
        {
            throw new ContentBuildException($"{source.FilePath}: references missing asset '{r.Path}'");
        }
        var targetKind = KindOf(target);
        // Models pass this test, as KindOf gives them the kind Template, so they can be nested
        // like authored prefabs.
        if (r.IsTemplate && targetKind != AssetKind.Template)
        {
            throw new ContentBuildException($"{source.FilePath}: nested template '{r.Path}' is not a template");
        }
        // The order of the conditions matters for cost: the image is read only when a sub-name is
        // given and the target is a texture.
        if (r.Sub is not null && targetKind == AssetKind.Texture && !SpriteNamesOf(target).Contains(r.Sub))
        {
            throw new ContentBuildException($"{source.FilePath}: '{r.Path}' has no sprite named '{r.Sub}'");
        }
        if (r.Sub is not null && ModelFileCompiler.IsModel(target.FilePath) && !ModelEntriesOf(target).Contains(r.Sub))
        {
            // Lists the parts that do exist, sorted so that the message is the same on each run.
            throw new ContentBuildException($"{source.FilePath}: '{r.Path}' has no part named '{r.Sub}' ({string.Join(", ", ModelEntriesOf(target).Order(StringComparer.Ordinal))})");
        }
        return target.BundleName;
    }

    private HashSet<string> ModelEntriesOf(SourceItem model)
    {
        if (!modelEntries.TryGetValue(model.Id, out var names))
        {
            // Runs the same import as Compile, so the names accepted here are exactly the entries
            // the model's bundle gets. An import that throws leaves nothing in the cache.
            names = ModelFileCompiler.Import(model, File.ReadAllBytes(model.FilePath), limits).Entries.Select(e => e.Name).ToHashSet(StringComparer.Ordinal);
            modelEntries.Add(model.Id, names);
        }
        return names;
    }

    private HashSet<string> SpriteNamesOf(SourceItem image)
    {
        if (!spriteNames.TryGetValue(image.Id, out var names))
        {
            var size = Texture.ReadSize(File.ReadAllBytes(image.FilePath)) ?? (1 << 20, 1 << 20);
            names = SpriteSidecar.Read(image, size.Width, size.Height).Select(s => s.Name).ToHashSet(StringComparer.Ordinal);
            spriteNames.Add(image.Id, names);
        }
        return names;
    }

    /// <summary>The player refuses textures over its size limit, so the build does too.</summary>
    private void CheckTextureSize(SourceItem source, byte[] bytes)
    {
        // Two exception types are turned into a build error that names the file; others pass
        // through unchanged.
        try
        {
            Texture.CheckSize(source.EntryName, bytes, limits);
        }
        catch (Exception e) when (e is TextureSizeException or InvalidDataException)
        {
            throw new ContentBuildException($"{source.FilePath}: {e.Message}", e);
        }
    }

    private static void CheckFont(SourceItem source, byte[] bytes)
    {
        try
        {
            // Loaded only to prove that the font can be read, and destroyed at once because the
            // bundle stores the source bytes, not the loaded font.
            Font.Load(source.EntryName, bytes).Destroy();
        }
        catch (InvalidDataException e)
        {
            throw new ContentBuildException($"{source.FilePath}: {e.Message}", e);
        }
    }
}
