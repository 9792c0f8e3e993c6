using Zorva;

namespace Zorva.Engine.Text;

/// <summary>
/// Faces for characters the game's font lacks: faces the game ships, added by the host and read
/// only when a character first needs them, then font files in the folders given, ranked by file
/// name (faces known to cover Chinese, Japanese and Korean first, then common wide-coverage faces,
/// regular weights before bold and italic) and read the same way, at most
/// <see cref="MaxLoadedFaces"/> of them. <see cref="Shared"/> holds only what the host adds, never
/// the machine's own fonts, so text looks the same on every machine. Main thread only.
/// </summary>
public sealed class FontFallback
{
    public const int MaxLoadedFaces = 4;
    private const int MaxFiles = 4000;
    private const long MaxFileBytes = 64L << 20;
    private const int MaxRememberedMisses = 4096;
    private const int MaxShippedFaces = 16;

    private static readonly string[] CjkHints =
    [
        "cjk", "wqy", "wenquanyi", "droidsansfallback", "sourcehan", "notosanssc", "notosanstc", "notosansjp",
        "notosanskr", "notoserifcjk", "takao", "ipag", "ipam", "ipaex", "vlgothic", "ukai", "uming", "arphic",
        "msyh", "yahei", "simsun", "simhei", "mingliu", "pingfang", "hiragino", "meiryo", "msgothic", "yugoth",
        "nanum", "malgun", "unifont",
    ];

    private static readonly string[] WideHints = ["notosans", "dejavusans", "liberationsans", "freesans", "arial", "helvetica", "verdana"];

    private readonly IReadOnlyList<string> folders;
    private readonly List<IGlyphSource> shipped = [];
    private readonly List<string> shippedSources = [];
    private readonly List<(string Source, Func<IGlyphSource?> Load)> pendingShipped = [];
    private readonly List<TrueTypeGlyphSource> loaded = [];
    private readonly HashSet<int> misses = [];
    private List<string>? candidates;
    private int nextCandidate;

    /// <summary>No faces until some are added.</summary>
    public FontFallback()
        : this([])
    {
    }

    public FontFallback(IEnumerable<string> folders)
    {
        this.folders = [.. folders];
    }

    /// <summary>The fallback of every font asset's text font: the faces the host adds from the game's content.</summary>
    public static FontFallback Shared { get; } = new();

    /// <summary>Goes up whenever a face is added, so answers given before ("no face has it") are asked again.</summary>
    public int Version { get; private set; }

    /// <summary>Where each face added comes from, read or not, in the order they are asked.</summary>
    public IEnumerable<string> ShippedSources => shippedSources;

    /// <summary>
    /// Adds a face the game ships, read by <paramref name="load"/> when a character first needs it
    /// (null when it cannot be read), and asked before any folder. <paramref name="source"/> says
    /// where it comes from: a source already added is not added again.
    /// </summary>
    public bool AddShipped(string source, Func<IGlyphSource?> load)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(load);
        if (shippedSources.Contains(source, StringComparer.Ordinal))
        {
            return false;
        }
        if (shippedSources.Count >= MaxShippedFaces)
        {
            Logger.LogWarning("fallback font {0} not added: {1} fallback fonts are the most a process takes", source, MaxShippedFaces);
            return false;
        }
        shippedSources.Add(source);
        pendingShipped.Add((source, load));
        misses.Clear();
        Version++;
        return true;
    }

    /// <summary>Faces read from the folders.</summary>
    public IReadOnlyList<TrueTypeGlyphSource> LoadedFaces => loaded;

    /// <summary>The font files found, best first.</summary>
    public IReadOnlyList<string> Candidates => candidates ??= FindCandidates();

    /// <summary>A face that has the character, reading more faces if need be; null when none has it.</summary>
    public IGlyphSource? FindFaceFor(int codepoint)
    {
        foreach (var face in shipped)
        {
            if (face.HasGlyph(codepoint))
            {
                return face;
            }
        }
        while (pendingShipped.Count > 0)
        {
            var (name, load) = pendingShipped[0];
            pendingShipped.RemoveAt(0);
            var read = LoadShipped(name, load);
            if (read is null)
            {
                continue;
            }
            shipped.Add(read);
            if (read.HasGlyph(codepoint))
            {
                return read;
            }
        }
        foreach (var face in loaded)
        {
            if (face.HasGlyph(codepoint))
            {
                return face;
            }
        }
        if (misses.Contains(codepoint))
        {
            return null;
        }
        var files = Candidates;
        while (loaded.Count < MaxLoadedFaces && nextCandidate < files.Count)
        {
            var face = Load(files[nextCandidate++]);
            if (face is null)
            {
                continue;
            }
            loaded.Add(face);
            if (face.HasGlyph(codepoint))
            {
                return face;
            }
        }
        if (misses.Count >= MaxRememberedMisses)
        {
            misses.Clear();
        }
        misses.Add(codepoint);
        return null;
    }

    private static IGlyphSource? LoadShipped(string name, Func<IGlyphSource?> load)
    {
        try
        {
            var face = load();
            if (face is null)
            {
                Logger.LogWarning("fallback font {0} cannot be read; characters it would draw show as boxes", name);
            }
            return face;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Logger.LogWarning("fallback font {0} cannot be read: {1}", name, e.Message);
            return null;
        }
    }

    private static TrueTypeGlyphSource? Load(string path)
    {
        try
        {
            var face = TrueTypeGlyphSource.TryLoad(Path.GetFileName(path), File.ReadAllBytes(path));
            if (face is null)
            {
                Logger.LogWarning("font {0} cannot be read; skipped", path);
            }
            return face;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogWarning("font {0} cannot be read: {1}", path, e.Message);
            return null;
        }
    }

    private List<string> FindCandidates()
    {
        var found = new List<(int Rank, string Path)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var folder in folders)
        {
            if (!Directory.Exists(folder))
            {
                continue;
            }
            try
            {
                var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MatchCasing = MatchCasing.CaseInsensitive };
                foreach (var file in Directory.EnumerateFiles(folder, "*", options))
                {
                    if (found.Count >= MaxFiles)
                    {
                        break;
                    }
                    var ext = Path.GetExtension(file);
                    if (!(ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) || ext.Equals(".otf", StringComparison.OrdinalIgnoreCase)
                        || ext.Equals(".ttc", StringComparison.OrdinalIgnoreCase)) || !seen.Add(Path.GetFullPath(file)))
                    {
                        continue;
                    }
                    if (new FileInfo(file).Length is <= 0 or > MaxFileBytes)
                    {
                        continue;
                    }
                    found.Add((Rank(Path.GetFileNameWithoutExtension(file)), file));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logger.LogWarning("font folder {0} cannot be searched: {1}", folder, e.Message);
            }
        }
        found.Sort((a, b) => a.Rank != b.Rank ? a.Rank.CompareTo(b.Rank) : string.CompareOrdinal(a.Path, b.Path));
        return found.ConvertAll(f => f.Path);
    }

    /// <summary>Lower is tried first.</summary>
    internal static int Rank(string fileName)
    {
        var name = fileName.ToLowerInvariant().Replace("-", "").Replace("_", "").Replace(" ", "");
        var tier = CjkHints.Any(name.Contains) ? 0 : WideHints.Any(name.Contains) ? 2 : 4;
        var styled = name.Contains("bold") || name.Contains("italic") || name.Contains("oblique") || name.Contains("light")
            || name.Contains("condensed") || name.Contains("mono") || name.Contains("serif");
        return tier + (styled ? 1 : 0);
    }
}
