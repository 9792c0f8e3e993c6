using Microsoft.Win32.SafeHandles;
using Zorva;
using Zorva.Engine.Render;

namespace Zorva.Engine.Assets;

/// <summary>
/// The open bundles of one process (or one test), by name, and the assets that outlived the
/// bundle they came from. References between bundles resolve here: a path names a bundle by the
/// naming rule, and that bundle must be open. Shaders in a bundle join the shader library when it
/// opens. Main thread only.
/// </summary>
/// <remarks>
/// Unloading unreferenced assets is an explicit mark and sweep: an asset survives when it is
/// held (<see cref="Asset.Hold"/>), reported by a registered <see cref="IAssetReferenceSource"/>,
/// or used by a surviving asset (a sprite keeps its texture). Everything else loaded through
/// this catalog is destroyed.
/// </remarks>
public sealed class AssetCatalog : IAssetResolver
{
    private readonly Dictionary<string, Bundle> byName = new(StringComparer.Ordinal);
    private readonly List<Bundle> open = [];
    private readonly List<Asset> orphans = [];
    private readonly List<IAssetReferenceSource> sources = [];
    private int orphanPruneAt = 64;

    /// <summary>The catalog the running game uses.</summary>
    public static AssetCatalog Default { get; } = new();

    public IReadOnlyList<Bundle> OpenBundles => open;

    /// <summary>The component types templates loaded through this catalog may name (the world's, usually).</summary>
    public ComponentTypes ComponentTypes { get; set; } = new();

    /// <summary>The bounds on what its bundles' content may make the engine do (the world's, usually).</summary>
    public EngineLimits Limits { get; set; } = EngineLimits.Default;

    /// <summary>Assets still alive whose bundle was closed keeping them.</summary>
    public int OrphanCount => orphans.Count(a => !a.IsDestroyed);

    public Bundle? Find(string bundleName) => byName.GetValueOrDefault(bundleName);

    public Bundle? OpenFile(string path) => OpenAt(path, 0);

    /// <summary>Opens the bundle that starts at <paramref name="offset"/> of the file; null (logged) on failure.</summary>
    public Bundle? OpenAt(string path, long offset)
    {
        if (TryOpen(path, offset, out var bundle, out var error))
        {
            return bundle;
        }
        Logger.LogError("{0}", error);
        return null;
    }

    /// <summary>
    /// Opens a bundle, reading only its header and index (and, for a small bundle, its payloads).
    /// A missing, truncated or damaged bundle fails with a message naming the file; nothing is
    /// registered and no other bundle is affected.
    /// </summary>
    public bool TryOpen(string path, long offset, out Bundle? bundle, out string? error)
    {
        bundle = null;
        error = null;
        try
        {
            if (offset < 0)
            {
                throw new InvalidDataException($"negative offset {offset}");
            }
            BundleIndex index;
            byte[] prefix;
            using (SafeFileHandle file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                var available = RandomAccess.GetLength(file) - offset;
                if (available < 0)
                {
                    throw new InvalidDataException($"offset {offset} is past the end of the file");
                }
                var first = new byte[(int)Math.Min(available, Bundle.PrefixSize)];
                ReadFully(file, first, offset);
                var (indexLength, total) = BundleIndex.ReadHeader(first, available);
                var indexEnd = BundleFormat.HeaderSize + indexLength;
                if (indexEnd > first.Length)
                {
                    var longer = new byte[indexEnd];
                    first.CopyTo(longer, 0);
                    ReadFully(file, longer.AsSpan(first.Length), offset + first.Length);
                    first = longer;
                }
                index = BundleIndex.Parse(first, first.AsSpan(BundleFormat.HeaderSize, indexLength), total);
                // Keep only bytes that belong to this bundle.
                prefix = first.Length > total ? first[..(int)total] : first;
            }
            if (byName.ContainsKey(index.Name))
            {
                throw new InvalidOperationException($"bundle '{index.Name}' is already open");
            }
            bundle = new Bundle(this, path, offset, index, prefix);
            byName.Add(index.Name, bundle);
            open.Add(bundle);
            AddShaders(bundle);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            error = offset == 0
                ? $"cannot open bundle {path}: {e.Message}"
                : $"cannot open bundle {path} at offset {offset}: {e.Message}";
            return false;
        }
    }

    /// <summary>
    /// The asset an authored reference names, from its open bundle, or an orphan with that name
    /// and type; null (logged) when its bundle is not open.
    /// </summary>
    public Asset? Resolve(AssetReference reference, Type expectedType) =>
        ResolveObject(reference.Path, reference.Sub, expectedType, out var holder) is null ? null : holder;

    /// <summary>
    /// What templates and scenes refer to: an asset of the expected type, or for
    /// <see cref="Template"/> the parsed tree of a template in an open bundle.
    /// </summary>
    public EngineObject? Resolve(string path, string? subName, Type expectedType) => ResolveObject(path, subName, expectedType, out _);

    /// <summary>Resolves a reference; <paramref name="holder"/> is the asset that owns the result (a template's asset).</summary>
    internal EngineObject? ResolveObject(string path, string? subName, Type expectedType, out Asset? holder)
    {
        holder = null;
        if (expectedType == typeof(Template))
        {
            holder = FindAsset(new AssetReference(path, subName), typeof(TemplateAsset));
            return (holder as TemplateAsset)?.Template;
        }
        if (expectedType == typeof(Material))
        {
            holder = FindAsset(new AssetReference(path, subName), typeof(MaterialAsset));
            return (holder as MaterialAsset)?.Material;
        }
        holder = FindAsset(new AssetReference(path, subName), expectedType);
        return holder;
    }

    private Asset? FindAsset(AssetReference reference, Type expectedType)
    {
        var bundleName = reference.BundleName;
        var entryName = reference.EntryName;
        if (byName.TryGetValue(bundleName, out var bundle))
        {
            return bundle.LoadAsset(entryName, expectedType) as Asset;
        }
        foreach (var a in orphans)
        {
            if (!a.IsDestroyed && a.BundleName == bundleName && a.Name == entryName && expectedType.IsInstanceOfType(a))
            {
                return a;
            }
        }
        Logger.LogWarning("cannot resolve {0}: bundle {1} is not open", reference.Path, bundleName);
        return null;
    }

    public void AddReferenceSource(IAssetReferenceSource source)
    {
        if (!sources.Contains(source))
        {
            sources.Add(source);
        }
    }

    public void RemoveReferenceSource(IAssetReferenceSource source) => sources.Remove(source);

    /// <summary>Closes every open bundle; with <paramref name="destroyLoadedObjects"/> also destroys the orphans.</summary>
    public void CloseAll(bool destroyLoadedObjects)
    {
        foreach (var b in open.ToArray())
        {
            b.Close(destroyLoadedObjects);
        }
        if (destroyLoadedObjects)
        {
            foreach (var a in orphans)
            {
                a.Destroy();
            }
            orphans.Clear();
        }
    }

    /// <summary>Destroys every loaded asset that nothing uses; returns how many were destroyed.</summary>
    public int UnloadUnusedAssets()
    {
        var candidates = open.SelectMany(b => b.CachedAssets).Concat(orphans).Where(a => !a.IsDestroyed).ToList();
        var roots = new List<Asset>(candidates.Where(a => a.HoldCount > 0));
        var used = new List<EngineObject>();
        foreach (var s in sources)
        {
            s.CollectAssetReferences(used);
        }
        // A parsed template is used through the template asset that owns it.
        var templates = new HashSet<EngineObject>(used.Where(u => u is Template), ReferenceEqualityComparer.Instance);
        roots.AddRange(used.OfType<Asset>());
        if (templates.Count > 0)
        {
            roots.AddRange(candidates.OfType<TemplateAsset>().Where(t => t.Template is not null && templates.Contains(t.Template)));
        }
        // So is a material, through the material asset it came from.
        var materials = new HashSet<EngineObject>(used.Where(u => u is Material), ReferenceEqualityComparer.Instance);
        if (materials.Count > 0)
        {
            roots.AddRange(candidates.OfType<MaterialAsset>().Where(m => materials.Contains(m.Material)));
        }

        var marked = new HashSet<Asset>(ReferenceEqualityComparer.Instance);
        var stack = new Stack<Asset>(roots);
        var deps = new List<Asset>();
        while (stack.Count > 0)
        {
            var a = stack.Pop();
            if (a is null || a.IsDestroyed || !marked.Add(a))
            {
                continue;
            }
            deps.Clear();
            a.CollectDependencies(deps);
            foreach (var d in deps)
            {
                stack.Push(d);
            }
        }

        var destroyed = 0;
        foreach (var a in candidates)
        {
            if (!marked.Contains(a))
            {
                a.Destroy();
                destroyed++;
            }
        }
        foreach (var b in open)
        {
            b.Prune();
        }
        orphans.RemoveAll(a => a.IsDestroyed);
        return destroyed;
    }

    internal void Adopt(Asset asset)
    {
        // Orphans destroyed elsewhere are dropped now and then, so the list tracks live ones only.
        if (orphans.Count >= orphanPruneAt)
        {
            orphans.RemoveAll(a => a.IsDestroyed);
            orphanPruneAt = Math.Max(64, orphans.Count * 2);
        }
        orphans.Add(asset);
    }

    internal void Forget(Bundle bundle)
    {
        byName.Remove(bundle.Name);
        open.Remove(bundle);
    }

    /// <summary>
    /// Materials find shaders by name, not by bundle: the shaders a bundle carries join the shader
    /// library as it opens, and stay there after it closes (they are immutable, like their programs).
    /// </summary>
    private static void AddShaders(Bundle bundle)
    {
        if (bundle.Entries.Any(e => e.Name.EndsWith(ShaderSource.Extension, StringComparison.OrdinalIgnoreCase)))
        {
            Shader.AddAll(bundle);
        }
    }

    private static void ReadFully(SafeFileHandle file, Span<byte> buffer, long at)
    {
        var done = 0;
        while (done < buffer.Length)
        {
            var n = RandomAccess.Read(file, buffer[done..], at + done);
            if (n <= 0)
            {
                throw new InvalidDataException("truncated: the file ended while reading the bundle");
            }
            done += n;
        }
    }
}
