/*
 * Loads templates on demand and returns the same instance to later requests. Resolve passes itself
 * to Template.LoadFile, so a nested template re-enters Resolve while the outer one is still
 * loading; the set of paths in progress, shared by those calls, stops a cycle.
 */
namespace Zorva.Engine;

/// <summary>
/// Resolves template references (".prefab" paths) to files below a project folder, reading
/// each file once; other assets go to the next resolver. Paths that leave the folder are refused.
/// </summary>
public sealed class TemplateFileResolver : IAssetResolver
{
    private readonly string root;
    private readonly ComponentTypes types;
    private readonly IAssetResolver? next;
    private readonly EngineLimits limits;
    private readonly Dictionary<string, Template> loaded = new(StringComparer.Ordinal);
    private readonly HashSet<string> loading = new(StringComparer.Ordinal);

    public TemplateFileResolver(string projectFolder, ComponentTypes types, IAssetResolver? next = null, EngineLimits? limits = null)
    {
        this.limits = limits ?? EngineLimits.Default;
        root = Path.GetFullPath(projectFolder);
        this.types = types;
        this.next = next;
    }

    public EngineObject? Resolve(string path, string? subName, Type expectedType)
    {
        // A request for a base type of Template, such as EngineObject, also qualifies.
        if (!expectedType.IsAssignableFrom(typeof(Template)) || !path.EndsWith(".prefab", StringComparison.OrdinalIgnoreCase))
        {
            return next?.Resolve(path, subName, expectedType);
        }
        // Makes "a\b.prefab" and "a/b.prefab" share one entry.
        var key = path.Replace('\\', '/');
        // A destroyed template is read again.
        if (loaded.TryGetValue(key, out var cached) && !cached.IsDestroyed)
        {
            return cached;
        }
        var file = Path.GetFullPath(Path.Combine(root, key));
        // The added separator keeps a sibling such as "game2" from matching the root "game".
        if (Path.IsPathRooted(key) || !file.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            Logger.LogError("Template path {0} leaves the project folder; refused.", path);
            return null;
        }
        // If A names B and B names A, the second request for A stops here.
        if (!loading.Add(key))
        {
            Logger.LogError("Template {0} contains itself.", path);
            return null;
        }
        try
        {
            var result = Template.LoadFile(file, key, types, this, limits);
            if (result.Value is null)
            {
                return null;
            }
            // Failures are not stored, so the next request tries again.
            loaded[key] = result.Value;
            return result.Value;
        }
        finally
        {
            loading.Remove(key);
        }
    }
}
