using System.Text;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;
using Zorva;

namespace Zorva.Engine.Assets;

/// <summary>
/// An open bundle: its index, read once at open, and the assets loaded from it so far (each
/// loaded once and then returned again). Payloads are read from the file on demand, except
/// those within the first bytes that were read with the index. Main thread only.
/// </summary>
public sealed class Bundle : EngineObject
{
    /// <summary>Bytes read at open: header, index and, for small bundles, every payload.</summary>
    internal const int PrefixSize = 4096;

    private readonly AssetCatalog catalog;
    private readonly BundleIndex index;
    private readonly byte[] prefix;
    private readonly Dictionary<(string Name, AssetKind Kind), Asset> loaded = [];
    private readonly HashSet<(string Name, AssetKind Kind)> loading = [];

    internal Bundle(AssetCatalog catalog, string path, long offset, BundleIndex index, byte[] prefix)
    {
        this.catalog = catalog;
        this.index = index;
        this.prefix = prefix;
        FilePath = path;
        Offset = offset;
        Name = index.Name;
    }

    public string FilePath { get; }

    /// <summary>The project-relative path the bundle was built from (empty when not recorded).</summary>
    public string Source => index.Source;

    /// <summary>Where the bundle starts in its file (0 for a loose bundle file).</summary>
    public long Offset { get; }

    public long Length => index.Length;

    public bool IsOpen => !IsDestroyed;

    public IReadOnlyList<BundleEntry> Entries => index.Entries;

    /// <summary>The bundles this one's assets refer to, as the builder found them.</summary>
    public IReadOnlyList<string> Dependencies => index.Dependencies;

    /// <summary>Assets loaded from this bundle that are still alive, in load order.</summary>
    public IReadOnlyList<Asset> LoadedAssets => loaded.Values.Where(a => !a.IsDestroyed).ToArray();

    public bool Contains(string name) => index.Entries.Any(e => e.Name == name);

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>
    /// The asset of that name whose kind fits <paramref name="type"/> (any kind for
    /// <see cref="Asset"/>), or null when there is none or it cannot be read (logged). Asked for a
    /// <see cref="Template"/>, it gives the parsed tree of the template entry, ready to instantiate.
    /// </summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        if (type == typeof(Template))
        {
            return (LoadAsset(name, typeof(TemplateAsset)) as TemplateAsset)?.Template;
        }
        if (type == typeof(Render.Material))
        {
            return (LoadAsset(name, typeof(MaterialAsset)) as MaterialAsset)?.Material;
        }
        if (IsDestroyed)
        {
            Logger.LogWarning("bundle {0} is closed; cannot load {1}", Name, name);
            return null;
        }
        var entry = FindEntry(name, type);
        if (entry is null)
        {
            return null;
        }
        try
        {
            var asset = Load(entry);
            return type.IsInstanceOfType(asset) ? asset : null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Damaged payloads and failing data-asset readers alike end here, never in the caller's frame.
            Logger.LogError("bundle {0}: cannot load {1} '{2}': {3}", Name, entry.Kind, name, e.Message);
            return null;
        }
    }

    /// <summary>Loads every entry (each once).</summary>
    public IReadOnlyList<Asset> LoadAllAssets() =>
        index.Entries.Select(e => LoadAsset(e.Name, TypeOf(e.Kind))).OfType<Asset>().ToArray();

    /// <summary>The JSON of a scene entry, without parsing it; null when there is no such scene.</summary>
    internal string? ReadSceneJson(string entryName) => LoadAsset<SceneAsset>(entryName)?.Json;

    /// <summary>
    /// Closes the bundle. With <paramref name="destroyLoadedObjects"/> every asset loaded from it is
    /// destroyed; otherwise they stay valid and are unloaded later only when nothing uses them.
    /// </summary>
    public void Close(bool destroyLoadedObjects)
    {
        if (IsDestroyed)
        {
            return;
        }
        foreach (var asset in loaded.Values)
        {
            if (destroyLoadedObjects)
            {
                asset.Destroy();
            }
            else if (!asset.IsDestroyed)
            {
                catalog.Adopt(asset);
            }
        }
        loaded.Clear();
        catalog.Forget(this);
        MarkDestroyed();
    }

    internal IEnumerable<Asset> CachedAssets => loaded.Values;

    /// <summary>Drops destroyed assets from the cache so a later load reads them again.</summary>
    internal void Prune()
    {
        foreach (var key in loaded.Where(p => p.Value.IsDestroyed).Select(p => p.Key).ToArray())
        {
            loaded.Remove(key);
        }
    }

    internal static AssetKind? KindOf(Type type)
    {
        if (type == typeof(Texture)) return AssetKind.Texture;
        if (type == typeof(Sprite)) return AssetKind.Sprite;
        if (type == typeof(TextAsset)) return AssetKind.Text;
        if (type == typeof(Font)) return AssetKind.Font;
        if (type == typeof(AudioClip)) return AssetKind.Audio;
        if (type == typeof(TemplateAsset)) return AssetKind.Template;
        if (type == typeof(SceneAsset)) return AssetKind.Scene;
        if (type == typeof(BundleManifest)) return AssetKind.Manifest;
        if (type == typeof(BehaviourTrees.BehaviourTreeAsset)) return AssetKind.BehaviourTree;
        if (type == typeof(Tiles.TileMapAsset)) return AssetKind.TileMap;
        if (type == typeof(Models.Mesh)) return AssetKind.Mesh;
        if (type == typeof(Animation.AnimationClip)) return AssetKind.AnimationClip;
        if (type == typeof(MaterialAsset)) return AssetKind.Material;
        if (type == typeof(Animation.AnimatorController)) return AssetKind.AnimatorController;
        if (typeof(DataAsset).IsAssignableFrom(type)) return AssetKind.Data;
        return null;
    }

    private static Type TypeOf(AssetKind kind) => kind switch
    {
        AssetKind.Texture => typeof(Texture),
        AssetKind.Sprite => typeof(Sprite),
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Font => typeof(Font),
        AssetKind.Audio => typeof(AudioClip),
        AssetKind.Template => typeof(TemplateAsset),
        AssetKind.Scene => typeof(SceneAsset),
        AssetKind.Manifest => typeof(BundleManifest),
        AssetKind.BehaviourTree => typeof(BehaviourTrees.BehaviourTreeAsset),
        AssetKind.TileMap => typeof(Tiles.TileMapAsset),
        AssetKind.Mesh => typeof(Models.Mesh),
        AssetKind.AnimationClip => typeof(Animation.AnimationClip),
        AssetKind.Material => typeof(MaterialAsset),
        AssetKind.AnimatorController => typeof(Animation.AnimatorController),
        _ => typeof(DataAsset),
    };

    private BundleEntry? FindEntry(string name, Type type)
    {
        var anyKind = type.IsAssignableFrom(typeof(Asset));
        var kind = anyKind ? null : KindOf(type);
        if (!anyKind && kind is null)
        {
            return null;
        }
        foreach (var e in index.Entries)
        {
            if (e.Name == name && (anyKind || e.Kind == kind))
            {
                return e;
            }
        }
        return null;
    }

    private Asset Load(BundleEntry entry)
    {
        if (loaded.TryGetValue((entry.Name, entry.Kind), out var cached) && !cached.IsDestroyed)
        {
            return cached;
        }
        var key = (entry.Name, entry.Kind);
        if (!loading.Add(key))
        {
            // A template nested in itself would otherwise load for ever.
            throw new InvalidDataException("it contains itself");
        }
        try
        {
            var payload = ReadPayload(entry);
            var asset = Decode(entry, payload);
            asset.BundleName = Name;
            loaded[key] = asset;
            return asset;
        }
        finally
        {
            loading.Remove(key);
        }
    }

    private Asset Decode(BundleEntry entry, byte[] payload)
    {
        switch (entry.Kind)
        {
            case AssetKind.Text:
                return new TextAsset(entry.Name, payload);
            case AssetKind.Texture:
                return Texture.Decode(entry.Name, payload, catalog.Limits);
            case AssetKind.Sprite:
                var def = SpriteDefinition.Parse(payload);
                var textureEntry = FindEntry(def.TextureEntry, typeof(Texture))
                    ?? throw new InvalidDataException($"sprite names missing texture '{def.TextureEntry}'");
                var texture = (Texture)Load(textureEntry);
                return new Sprite(entry.Name, texture, def.Rect ?? new PixelRect(0, 0, texture.Width, texture.Height), def.Border, def.Pivot, def.PixelsPerUnit);
            case AssetKind.Data:
                return DecodeData(entry.Name, payload);
            case AssetKind.Font:
                return Font.Load(entry.Name, payload);
            case AssetKind.Audio:
                return AudioClip.Decode(entry.Name, payload);
            case AssetKind.Template:
                var template = new TemplateAsset(entry.Name, Encoding.UTF8.GetString(payload)) { Resolver = catalog, SourcePath = Source };
                template.Parse(catalog.ComponentTypes);
                return template;
            case AssetKind.Scene:
                return new SceneAsset(entry.Name, Encoding.UTF8.GetString(payload)) { Resolver = catalog, SourcePath = Source };
            case AssetKind.Manifest:
                return BundleManifest.Parse(payload);
            case AssetKind.BehaviourTree:
                return BehaviourTrees.BehaviourTreeAsset.Parse(entry.Name, payload, Source, catalog.Limits);
            case AssetKind.TileMap:
                // Its sprites are entries of the same bundle, loaded (once) with it.
                return Tiles.TileMapAsset.Parse(entry.Name, payload, spriteEntry =>
                    FindEntry(spriteEntry, typeof(Sprite)) is { } found ? (Sprite)Load(found) : null, catalog.Limits);
            case AssetKind.Mesh:
                return Models.MeshFormat.Read(entry.Name, payload, catalog.Limits);
            case AssetKind.AnimationClip:
                return Animation.AnimationClip.Parse(entry.Name, payload, catalog.Limits);
            case AssetKind.Material:
                // Its textures are entries of the same bundle.
                return MaterialAsset.Parse(entry.Name, payload, textureEntry =>
                    FindEntry(textureEntry, typeof(Texture)) is { } found ? (Texture)Load(found) : null);
            case AssetKind.AnimatorController:
                return Animation.AnimatorController.Parse(entry.Name, payload, reference => catalog.Resolve(reference, typeof(Animation.AnimationClip)) as Animation.AnimationClip);
            default:
                throw new InvalidDataException($"unknown kind {entry.Kind}");
        }
    }

    private DataAsset DecodeData(string name, byte[] payload)
    {
        try
        {
            using var doc = JsonDocument.Parse(payload);
            var root = doc.RootElement;
            var typeName = root.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : string.Empty;
            var fields = root.TryGetProperty("fields", out var f) && f.ValueKind == JsonValueKind.Object
                ? f.Clone()
                : JsonDocument.Parse("{}").RootElement.Clone();
            var data = DataAssetTypes.Create(typeName);
            data.Name = name;
            data.TypeName = typeName;
            data.Fields = fields;
            data.Read(new DataAssetReader(data, fields, catalog.Resolve));
            return data;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("bad data asset JSON: " + e.Message, e);
        }
    }

    private byte[] ReadPayload(BundleEntry entry)
    {
        var payload = new byte[entry.Length];
        if (entry.Offset + entry.Length <= prefix.Length)
        {
            prefix.AsSpan((int)entry.Offset, entry.Length).CopyTo(payload);
        }
        else
        {
            using SafeFileHandle file = File.OpenHandle(FilePath, FileMode.Open, FileAccess.Read, FileShare.Read);
            var done = 0;
            while (done < payload.Length)
            {
                var n = RandomAccess.Read(file, payload.AsSpan(done), Offset + entry.Offset + done);
                if (n <= 0)
                {
                    throw new InvalidDataException("the file was cut short after the bundle was opened");
                }
                done += n;
            }
        }
        if (Crc32.Compute(payload) != entry.Crc)
        {
            throw new InvalidDataException("damaged payload (checksum mismatch)");
        }
        return payload;
    }
}
