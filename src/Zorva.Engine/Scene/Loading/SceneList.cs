namespace Zorva.Engine;

/// <summary>The built-in scene list: scene names mapped to their sources, earlier sources first.</summary>
public sealed class SceneList
{
    private readonly List<ISceneSource> sources = [];

    public void Add(ISceneSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        sources.Add(source);
    }

    /// <summary>Adds a source that is asked before every source added so far.</summary>
    public void AddFirst(ISceneSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        sources.Insert(0, source);
    }

    public IEnumerable<string> Names => sources.SelectMany(s => s.SceneNames).Distinct(StringComparer.Ordinal);

    public bool Contains(string name) => sources.Any(s => s.SceneNames.Contains(name, StringComparer.Ordinal));

    public bool TryRead(string name, out string fileName, out string text)
    {
        foreach (var source in sources)
        {
            if (source.TryRead(name, out fileName, out text))
            {
                return true;
            }
        }
        fileName = string.Empty;
        text = string.Empty;
        return false;
    }
}
