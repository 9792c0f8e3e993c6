/*
 * Finds a face among the machine's font files for a given character. FindFaceFor asks the faces
 * already loaded, then the remembered misses, and only then reads further files from Candidates, a
 * ranked list that FindCandidates builds on first use. The position in that list only moves
 * forward, so an instance tries each entry at most once, whether or not it loads. Loaded faces,
 * misses and position are changed without locking, so calls must not overlap.
 */
using Zorva;

namespace Zorva.Engine.Text;

/// <summary>
/// Faces installed on the machine, for characters the game's font lacks. Font files are found
/// by walking the font folders once, ranked by file name (faces known to cover Chinese, Japanese
/// and Korean first, then common wide-coverage faces, regular weights before bold and italic) and
/// read only when a character needs them, at most <see cref="MaxLoadedFaces"/> of them. A machine
/// without fonts simply has none. Main thread only.
/// </summary>
public sealed class SystemFontFallback
{
    /// <summary>
    /// Counts only faces that loaded; files that fail use up no place.
    /// </summary>
    public const int MaxLoadedFaces = 4;
    private const int MaxFiles = 4000;
    /// <summary>
    /// 64 MiB; Load reads a whole file into memory at once.
    /// </summary>
    private const long MaxFileBytes = 64L << 20;
    private const int MaxRememberedMisses = 4096;

    /// <summary>
    /// Matched against names that Rank has lower-cased and stripped of '-', '_' and blanks, so a
    /// hint containing any of these would never match.
    /// </summary>
    private static readonly string[] CjkHints =
    [
        "cjk", "wqy", "wenquanyi", "droidsansfallback", "sourcehan", "notosanssc", "notosanstc", "notosansjp",
        "notosanskr", "notoserifcjk", "takao", "ipag", "ipam", "ipaex", "vlgothic", "ukai", "uming", "arphic",
        "msyh", "yahei", "simsun", "simhei", "mingliu", "pingfang", "hiragino", "meiryo", "msgothic", "yugoth",
        "nanum", "malgun", "unifont",
    ];

    private static readonly string[] WideHints = ["notosans", "dejavusans", "liberationsans", "freesans", "arial", "helvetica", "verdana"];

    private static SystemFontFallback? shared;

    private readonly IReadOnlyList<string> folders;
    private readonly List<TrueTypeGlyphSource> loaded = [];
    /// <summary>
    /// A code point enters only when the face limit is reached or the candidates are used up. Both
    /// are final, so an entry cannot go out of date.
    /// </summary>
    private readonly HashSet<int> misses = [];
    private List<string>? candidates;
    private int nextCandidate;

    public SystemFontFallback(IEnumerable<string> folders)
    {
        this.folders = [.. folders];
    }

    /// <summary>The machine's usual font folders (Linux, macOS, Windows and the user's own).</summary>
    public static SystemFontFallback Shared => shared ??= new SystemFontFallback(DefaultFolders());

    /// <summary>
    /// A live view: FindFaceFor may add to it, so do not call that while enumerating this.
    /// </summary>
    public IReadOnlyList<TrueTypeGlyphSource> LoadedFaces => loaded;

    public static IEnumerable<string> DefaultFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        yield return "/usr/share/fonts";
        yield return "/usr/local/share/fonts";
        // With an empty home the combined paths would be relative and be searched under the
        // current directory.
        if (!string.IsNullOrEmpty(home))
        {
            yield return Path.Combine(home, ".local", "share", "fonts");
            yield return Path.Combine(home, ".fonts");
            yield return Path.Combine(home, "Library", "Fonts");
        }
        yield return "/Library/Fonts";
        yield return "/System/Library/Fonts";
        var windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (!string.IsNullOrEmpty(windows))
        {
            yield return windows;
        }
    }

    /// <summary>The font files found, best first.</summary>
    public IReadOnlyList<string> Candidates => candidates ??= FindCandidates();

    /// <summary>A face that has the character, reading more font files if need be; null when none has it.</summary>
    public IGlyphSource? FindFaceFor(int codepoint)
    {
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
        // Faces loaded on the way stay and take up places even if they lack this character: when
        // the first three lack it, the fourth is the last one tried.
        while (loaded.Count < MaxLoadedFaces && nextCandidate < files.Count)
        {
            // The position advances before the outcome is known, so an unreadable file is not
            // tried again for the next character.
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
            // Forgetting misses costs only a repeated search, so the set is emptied whole instead
            // of tracking ages.
            misses.Clear();
        }
        misses.Add(codepoint);
        return null;
    }

    /// <summary>
    /// Returns null both for a file that cannot be read and for one TryLoad turns down; exceptions
    /// other than the two caught here reach the caller.
    /// </summary>
    private static TrueTypeGlyphSource? Load(string path)
    {
        try
        {
            var face = TrueTypeGlyphSource.TryLoad(Path.GetFileName(path), File.ReadAllBytes(path));
            if (face is null)
            {
                Logger.LogWarning("system font {0} cannot be read; skipped", path);
            }
            return face;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogWarning("system font {0} cannot be read: {1}", path, e.Message);
            return null;
        }
    }

    private List<string> FindCandidates()
    {
        var found = new List<(int Rank, string Path)>();
        // Keyed by full path, so a folder that is given twice, or lies inside another, adds its
        // files once.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var folder in folders)
        {
            if (!Directory.Exists(folder))
            {
                continue;
            }
            // Caught per folder: files found before an error are kept and the remaining folders
            // are still searched.
            try
            {
                var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MatchCasing = MatchCasing.CaseInsensitive };
                foreach (var file in Directory.EnumerateFiles(folder, "*", options))
                {
                    // The cap is shared by the folders in their given order; once it is reached,
                    // each later folder stops at its first file.
                    if (found.Count >= MaxFiles)
                    {
                        break;
                    }
                    var ext = Path.GetExtension(file);
                    // The extension is tested first, so only font files enter the set of seen
                    // paths.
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
        // The path breaks ties, which makes the order independent of how the file system lists
        // files.
        found.Sort((a, b) => a.Rank != b.Rank ? a.Rank.CompareTo(b.Rank) : string.CompareOrdinal(a.Path, b.Path));
        return found.ConvertAll(f => f.Path);
    }

    /// <summary>Lower is tried first.</summary>
    internal static int Rank(string fileName)
    {
        var name = fileName.ToLowerInvariant().Replace("-", "").Replace("_", "").Replace(" ", "");
        // Tiers are two apart to leave room for the style penalty: NotoSansCJK-Regular gets 0,
        // NotoSansCJK-Bold 1, DejaVuSans 2 and DejaVuSans-Bold 3. The CJK hints must be tested
        // first, because "notosanssc" also contains the wide hint "notosans".
        var tier = CjkHints.Any(name.Contains) ? 0 : WideHints.Any(name.Contains) ? 2 : 4;
        var styled = name.Contains("bold") || name.Contains("italic") || name.Contains("oblique") || name.Contains("light")
            || name.Contains("condensed") || name.Contains("mono") || name.Contains("serif");
        return tier + (styled ? 1 : 0);
    }
}
