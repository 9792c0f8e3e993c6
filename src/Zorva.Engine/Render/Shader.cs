using System.Collections.Concurrent;

namespace Zorva.Engine.Render;

/// <summary>
/// A named pair of GLSL programs with the properties and keywords materials may set on it.
/// Shaders are content: the back end compiles them on first draw. They are found by name in a
/// process-wide library (they are immutable, like the programs they stand for); a name that was
/// never added gives none.
/// </summary>
public sealed class Shader
{
    private static readonly ConcurrentDictionary<string, Shader> Library = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ShaderProperty> byName = new(StringComparer.Ordinal);
    private readonly int? queue;
    private readonly bool? depthWrite;

    public Shader(string name, IEnumerable<ShaderProperty> properties, IEnumerable<string> keywords, string? vertexSource, string? fragmentSource)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        foreach (var property in properties)
        {
            byName[property.Name] = property;
        }
        Properties = byName.Values.ToArray();
        Keywords = keywords.Distinct(StringComparer.Ordinal).ToArray();
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
    }

    public string Name { get; }

    public IReadOnlyList<ShaderProperty> Properties { get; }

    /// <summary>The keywords the programs know; each becomes an int uniform (1 on, 0 off) of the same name.</summary>
    public IReadOnlyList<string> Keywords { get; }

    public ShaderBlend Blend { get; init; }

    /// <summary>Render queue of opaque shaders unless they say otherwise.</summary>
    public const int OpaqueQueue = 2000;

    /// <summary>Render queue of blended shaders unless they say otherwise; items from here on draw in the transparent pass.</summary>
    public const int TransparentQueue = 3000;

    /// <summary>
    /// Where the shader's 3D items draw: lower queues first. Queues below
    /// <see cref="TransparentQueue"/> belong to the opaque pass (nearest first), the rest to the
    /// transparent pass (farthest first). By default opaque shaders are 2000, others 3000.
    /// </summary>
    public int RenderQueue
    {
        get => queue ?? DefaultQueue(Blend);
        init => queue = value;
    }

    /// <summary>The queue of a shader with this blend that names none.</summary>
    public static int DefaultQueue(ShaderBlend blend) => blend == ShaderBlend.Opaque ? OpaqueQueue : TransparentQueue;

    /// <summary>Faces left out in the 3D pass; flat items are never culled.</summary>
    public ShaderCull Cull { get; init; }

    /// <summary>Whether 3D items write depth; by default only opaque ones do (every 3D item tests depth).</summary>
    public bool DepthWrite
    {
        get => depthWrite ?? Blend == ShaderBlend.Opaque;
        init => depthWrite = value;
    }

    public string? VertexSource { get; }

    public string? FragmentSource { get; }

    /// <summary>Set by the back end on first compile; lets it keep its program with the shader.</summary>
    public object? Handle { get; set; }

    public bool HasProperty(string name) => byName.ContainsKey(name);

    /// <summary>A stable number for a property name, the same for the whole process; materials and global values take it in place of the name.</summary>
    public static int PropertyToID(string name) => ShaderPropertyIds.ToId(name);

    public bool TryGetProperty(string name, out ShaderProperty property) => byName.TryGetValue(name, out property);

    /// <summary>The shader added under this name, or null.</summary>
    public static Shader? Find(string? name) =>
        name is not null && Library.TryGetValue(name, out var shader) ? shader : null;

    /// <summary>Adds a shader to the library; one of the same name is replaced.</summary>
    public static void Add(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        Library[shader.Name] = shader;
    }

    public static bool Remove(string name) => Library.TryRemove(name, out _);

    /// <summary>Names in the library, sorted.</summary>
    public static string[] Names => Library.Keys.Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Reads every shader text among <paramref name="sources"/> (name and text) and adds it;
    /// a malformed one is logged and skipped. Returns how many were added.
    /// </summary>
    public static int AddAll(IEnumerable<(string Name, string Text)> sources)
    {
        var added = 0;
        foreach (var (name, text) in sources)
        {
            var shader = ShaderSource.Parse(text, out var error);
            if (shader is null)
            {
                Logger.LogError("Shader {0} is not loaded: {1}", name, error ?? "malformed");
                continue;
            }
            Add(shader);
            added++;
        }
        return added;
    }

    /// <summary>Adds every shader text of a shader bundle (its ".shader" entries); how many were added.</summary>
    public static int AddAll(Assets.Bundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        var sources = new List<(string, string)>();
        foreach (var entry in bundle.Entries)
        {
            if (entry.Name.EndsWith(ShaderSource.Extension, StringComparison.OrdinalIgnoreCase)
                && bundle.LoadAsset<Assets.TextAsset>(entry.Name) is { } text)
            {
                sources.Add(($"{bundle.FilePath}:{entry.Name}", text.Text));
            }
        }
        return AddAll(sources);
    }

    /// <summary>Adds every "*.shader" file in a folder (subfolders included); how many were added.</summary>
    public static int AddFolder(string folder)
    {
        if (!Directory.Exists(folder))
        {
            Logger.LogError("No shaders: the folder {0} does not exist.", folder);
            return 0;
        }
        var files = Directory.EnumerateFiles(folder, "*" + ShaderSource.Extension, SearchOption.AllDirectories).Order(StringComparer.Ordinal);
        var sources = new List<(string, string)>();
        foreach (var file in files)
        {
            try
            {
                sources.Add((file, File.ReadAllText(file)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logger.LogError("Shader {0} is not loaded: {1}", file, e.Message);
            }
        }
        return AddAll(sources);
    }

    public override string ToString() => Name;
}
