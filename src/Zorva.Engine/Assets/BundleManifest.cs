using System.Text.Json;

namespace Zorva.Engine.Assets;

/// <summary>
/// Every bundle of a build with its direct dependencies. <see cref="GetAllDependencies"/> walks
/// them depth first and lists each bundle after the bundles it needs, so opening in that order
/// always finds dependencies open; the order is fixed by the order the builder wrote.
/// </summary>
public sealed class BundleManifest : Asset
{
    private readonly Dictionary<string, BundleManifestEntry> entries = new(StringComparer.Ordinal);
    private readonly List<string> names = [];
    private readonly Dictionary<string, string[]> allCache = new(StringComparer.Ordinal);

    public BundleManifest(IEnumerable<BundleManifestEntry> bundles)
    {
        Name = BundleNaming.ManifestAssetName;
        foreach (var b in bundles)
        {
            if (!entries.TryAdd(b.Name, b))
            {
                throw new InvalidDataException($"manifest lists bundle '{b.Name}' twice");
            }
            names.Add(b.Name);
        }
    }

    public IReadOnlyList<BundleManifestEntry> Entries => names.Select(n => entries[n]).ToArray();

    public IReadOnlyList<string> GetAllBundles() => names.ToArray();

    public bool Contains(string bundleName) => entries.ContainsKey(bundleName);

    public string? GetHash(string bundleName) => entries.TryGetValue(bundleName, out var e) ? e.Hash : null;

    public IReadOnlyList<string> GetDirectDependencies(string bundleName) =>
        entries.TryGetValue(bundleName, out var e) ? e.Dependencies.ToArray() : [];

    /// <summary>All bundles that <paramref name="bundleName"/> needs, directly or not, without itself.</summary>
    public IReadOnlyList<string> GetAllDependencies(string bundleName)
    {
        if (!allCache.TryGetValue(bundleName, out var all))
        {
            var order = new List<string>();
            var seen = new HashSet<string>(StringComparer.Ordinal) { bundleName };
            Visit(bundleName, seen, order);
            all = order.ToArray();
            allCache[bundleName] = all;
        }
        return all;
    }

    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteStartArray("bundles");
            foreach (var name in names)
            {
                var e = entries[name];
                json.WriteStartObject();
                json.WriteString("name", e.Name);
                json.WriteString("hash", e.Hash);
                json.WriteStartArray("dependencies");
                foreach (var d in e.Dependencies)
                {
                    json.WriteStringValue(d);
                }
                json.WriteEndArray();
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    public static BundleManifest Parse(ReadOnlySpan<byte> utf8)
    {
        try
        {
            using var doc = JsonDocument.Parse(utf8.ToArray());
            var list = new List<BundleManifestEntry>();
            foreach (var b in doc.RootElement.GetProperty("bundles").EnumerateArray())
            {
                var deps = b.GetProperty("dependencies").EnumerateArray().Select(d => d.GetString() ?? string.Empty).ToArray();
                list.Add(new BundleManifestEntry(
                    b.GetProperty("name").GetString() ?? string.Empty,
                    b.GetProperty("hash").GetString() ?? string.Empty,
                    deps));
            }
            return new BundleManifest(list);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            throw new InvalidDataException("bad bundle manifest: " + e.Message, e);
        }
    }

    /// <summary>
    /// Lists what <paramref name="name"/> needs, each bundle after its own dependencies, on a stack
    /// of its own: a chain of any length costs no call stack.
    /// </summary>
    private void Visit(string name, HashSet<string> seen, List<string> order)
    {
        if (!entries.TryGetValue(name, out var first))
        {
            return;
        }
        var frames = new List<(string Name, BundleManifestEntry Entry, int Next)> { (name, first, 0) };
        while (frames.Count > 0)
        {
            var (current, entry, next) = frames[^1];
            if (next < entry.Dependencies.Count)
            {
                frames[^1] = (current, entry, next + 1);
                var d = entry.Dependencies[next];
                // A cycle or a shared dependency is listed once, where it is first reached.
                if (seen.Add(d))
                {
                    if (entries.TryGetValue(d, out var dependency))
                    {
                        frames.Add((d, dependency, 0));
                    }
                    else
                    {
                        order.Add(d);
                    }
                }
                continue;
            }
            frames.RemoveAt(frames.Count - 1);
            if (frames.Count > 0)
            {
                order.Add(current);
            }
        }
    }
}
