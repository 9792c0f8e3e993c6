using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Zorva;

/// <summary>
/// The folders of a hot update beside the hot-update folder "0" of the writeable root:
/// "0.staging" (the next content while it is unpacked and checked), "0.rollback" (the content
/// before the last swap), "0.failed" (content being thrown away), "0.download" (archives while they
/// arrive) and the record "hotupdate.state". Content changes only by renaming whole folders, and
/// every step is written down first, so a process that ends at any moment leaves the old or the
/// new content complete once <see cref="Recover"/> has run.
/// </summary>
public static class ZVUpdateFolders
{
    /// <summary>The content version, inside the content folder so that it moves and clears with it.</summary>
    public const string ContentVersionFile = ".zvcontent";

    private const string StateFile = "hotupdate.state";

    public static string Current => ConfigManager.WriteablePath;

    public static string Staging => Current + ".staging";

    public static string Rollback => Current + ".rollback";

    public static string Failed => Current + ".failed";

    public static string Downloads => Current + ".download";

    private static string StatePath => Path.Combine(ConfigManager.WriteablePathRoot, StateFile).Replace('\\', '/');

    /// <summary>The content version of the hot-update folder; 0 for none (the built-in content only).</summary>
    public static long ContentVersion => ReadContentVersion(Current);

    /// <summary>What the last start's recovery did ("" when there was nothing to do).</summary>
    public static string LastRecovery { get; private set; } = string.Empty;

    internal static long ReadContentVersion(string folder)
    {
        try
        {
            var path = Path.Combine(folder, ContentVersionFile);
            return File.Exists(path) && long.TryParse(File.ReadAllText(path), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    internal static ZVUpdateState ReadState()
    {
        try
        {
            return File.Exists(StatePath)
                ? JsonSerializer.Deserialize(File.ReadAllBytes(StatePath), ZVUpdateJson.Default.ZVUpdateState) ?? new ZVUpdateState()
                : new ZVUpdateState();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // A record that cannot be read is treated as an interrupted swap: the old content is kept.
            Logger.LogError("Hot update: the record {0} cannot be read ({1}); the previous content is restored", StatePath, e.Message);
            return new ZVUpdateState { Phase = ZVUpdateState.Swapping };
        }
    }

    /// <summary>Writes the record whole or not at all: a new file renamed over the old one.</summary>
    internal static void WriteState(ZVUpdateState state)
    {
        var temp = StatePath + ".tmp";
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            file.Write(JsonSerializer.SerializeToUtf8Bytes(state, ZVUpdateJson.Default.ZVUpdateState));
            file.Flush(flushToDisk: true);
        }
        File.Move(temp, StatePath, overwrite: true);
    }

    /// <summary>
    /// Finishes or undoes what an earlier run left: content that has not said it started is
    /// replaced by the content before it, and leftovers of unfinished updates are deleted.
    /// Runs at start-up before anything reads the hot-update folder. Never throws.
    /// </summary>
    public static void Recover()
    {
        LastRecovery = string.Empty;
        try
        {
            var state = ReadState();
            switch (state.Phase)
            {
                case ZVUpdateState.Swapping:
                case ZVUpdateState.Trial:
                case ZVUpdateState.Failed:
                    var restored = RestorePrevious();
                    LastRecovery = state.Phase == ZVUpdateState.Swapping
                        ? string.Format(CultureInfo.InvariantCulture, "Hot update to content {0} was interrupted while it was swapped in; content {1} is kept", state.ContentVersion, ContentVersion)
                        : string.Format(CultureInfo.InvariantCulture, "Hot update to content {0} did not start; rolled back to content {1}", state.ContentVersion, ContentVersion);
                    if (restored)
                    {
                        Logger.LogError(LastRecovery);
                    }
                    else
                    {
                        LastRecovery = string.Empty;
                    }
                    WriteState(new ZVUpdateState { ContentVersion = ContentVersion });
                    break;
            }
            DeleteFolder(Staging);
            DeleteFolder(Failed);
        }
        catch (Exception e)
        {
            Logger.LogError("Hot update: recovering the content folders failed: {0}", e.Message);
        }
    }

    /// <summary>Puts the rollback content back in place; false when there was none (nothing had been renamed yet).</summary>
    private static bool RestorePrevious()
    {
        if (!Directory.Exists(Rollback))
        {
            return false;
        }
        if (Directory.Exists(Current))
        {
            DeleteFolder(Failed);
            Directory.Move(Current, Failed);
        }
        Directory.Move(Rollback, Current);
        DeleteFolder(Failed);
        return true;
    }

    /// <summary>
    /// Swaps the checked staging folder in: the current content becomes the rollback, the staging
    /// folder the current content, and the record says the new content is on trial.
    /// </summary>
    internal static void SwapIn(long newVersion)
    {
        var previous = ContentVersion;
        DeleteFolder(Rollback);
        DeleteFolder(Failed);
        Directory.CreateDirectory(Current);
        WriteState(new ZVUpdateState { Phase = ZVUpdateState.Swapping, ContentVersion = newVersion, PreviousVersion = previous });
        Directory.Move(Current, Rollback);
        Directory.Move(Staging, Current);
        WriteState(new ZVUpdateState { Phase = ZVUpdateState.Trial, ContentVersion = newVersion, PreviousVersion = previous });
    }

    /// <summary>Moves the record to <paramref name="phase"/> when the content on trial is <paramref name="version"/>.</summary>
    internal static bool EndTrial(long version, string phase)
    {
        var state = ReadState();
        if (state.Phase != ZVUpdateState.Trial || state.ContentVersion != version)
        {
            return false;
        }
        WriteState(new ZVUpdateState { Phase = phase, ContentVersion = version, PreviousVersion = state.PreviousVersion });
        return true;
    }

    /// <summary>The full path of <paramref name="relative"/> inside <paramref name="folder"/>, or null when it would leave it.</summary>
    internal static string? Inside(string folder, string relative)
    {
        if (RelativeInside(relative) is not { } clean)
        {
            return null;
        }
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, clean));
        return full.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>A relative path with "/" separators that stays inside its folder, or null.</summary>
    internal static string? RelativeInside(string? relative)
    {
        if (string.IsNullOrEmpty(relative) || relative.Contains('\\') || relative.Contains(':') || relative.StartsWith('/') || relative.Contains('\0'))
        {
            return null;
        }
        foreach (var part in relative.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..")
            {
                return null;
            }
        }
        return relative == ContentVersionFile ? null : relative;
    }

    /// <summary>True when <paramref name="folder"/> is a folder strictly below the writeable root.</summary>
    internal static bool IsHotUpdateFolder(string folder)
    {
        var root = ConfigManager.WriteablePathRoot;
        if (string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(root))
        {
            return false;
        }
        var parent = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        return full.Length > parent.Length && full.StartsWith(parent, StringComparison.Ordinal);
    }

    internal static void DeleteFolder(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return;
        }
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            File.SetAttributes(file, FileAttributes.Normal);
        }
        Directory.Delete(folder, true);
    }

    /// <summary>Copies the content of <paramref name="from"/> into the new folder <paramref name="to"/>.</summary>
    internal static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        if (!Directory.Exists(from))
        {
            return;
        }
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }

    internal static void WriteContentVersion(string folder, long version) =>
        File.WriteAllText(Path.Combine(folder, ContentVersionFile), version.ToString(CultureInfo.InvariantCulture), new UTF8Encoding(false));
}
