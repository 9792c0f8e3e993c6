namespace Zorva.Engine.Render;

/// <summary>
/// Process-wide numbers for shader property names, so per-frame code can keep an int instead of
/// a string. A name gets the next number the first time it is asked for and keeps it for the
/// life of the process; the table grows only with distinct names, like the shader library.
/// </summary>
internal static class ShaderPropertyIds
{
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> Names = [];
    private static readonly Lock Gate = new();

    public static int ToId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Gate)
        {
            if (!Ids.TryGetValue(name, out var id))
            {
                id = Names.Count;
                Names.Add(name);
                Ids[name] = id;
            }
            return id;
        }
    }

    /// <summary>The name behind an id handed out before; an id never handed out is refused.</summary>
    public static string ToName(int id)
    {
        lock (Gate)
        {
            if (id < 0 || id >= Names.Count)
            {
                throw new ArgumentOutOfRangeException(nameof(id), id, "not a shader property id");
            }
            return Names[id];
        }
    }
}
