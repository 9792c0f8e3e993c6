using System.Collections;
using ICSharpCode.SharpZipLib.Zip;
using Zorva.Engine;

namespace Zorva;

/// <summary>
/// Unpacks one archive over several frames, one entry per frame, reporting (state, percent):
/// (0, 0) at start, (1, percent of the archive read) per entry, (10, 100) at the end, (-1, 0) on
/// any failure. An entry that would land outside the target folder, does not match its checksum or
/// size, or passes an archive bound of <see cref="ZVLimits"/> is such a failure. A large entry is
/// written across frames, at most <see cref="ZVLimits.UnzipBytesPerFrame"/> bytes per frame.
/// </summary>
public class ZVUnzipTool : Behaviour
{
    public const int zip_state_start = 0;
    public const int zip_state_unziping = 1;
    public const int zip_state_error = -1;
    public const int zip_state_finish = 10;

    private const int CopyChunk = 1024;

    /// <summary>The bounds an unpack is held to; the host's unless set.</summary>
    internal ZVLimits Limits { get; set; } = ZVApplication.Options.Limits;

    public void UnZip(string zipFile, string unzipDir, Callback<int, int>? unzipCallback)
    {
        Logger.Log("zipFile:  " + zipFile);
        Logger.Log("unzipDir: " + unzipDir);
        try
        {
            if (!string.IsNullOrEmpty(unzipDir) && !Directory.Exists(unzipDir))
            {
                Directory.CreateDirectory(unzipDir);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // The routine reports the missing folder.
            Logger.LogError("UnZip could not create {0}: {1}", unzipDir, e.Message);
        }
        StartRoutine(UnzipRoutine(zipFile, unzipDir, unzipCallback));
    }

    private IEnumerator UnzipRoutine(string zipFile, string unzipDir, Callback<int, int>? callback)
    {
        var limits = Limits;
        Report(callback, zip_state_start, 0);
        yield return null;
        if (string.IsNullOrEmpty(unzipDir) || !Directory.Exists(unzipDir))
        {
            Logger.Log("unzipDir == null");
            Report(callback, zip_state_error, 0);
            yield break;
        }
        if (string.IsNullOrEmpty(zipFile) || !File.Exists(zipFile))
        {
            Logger.Log("zipFile not exist!");
            Report(callback, zip_state_error, 0);
            yield break;
        }

        var file = new FileStream(zipFile, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (!StartsLikeAnArchive(file))
        {
            // The streaming reader sees no entries in a file that is no archive and would report it finished.
            file.Dispose();
            Fail(callback, "not a zip archive: " + zipFile);
            yield break;
        }
        var length = Math.Max(1, file.Length);
        long progress = 0;
        var budget = new ZVUnpackBudget(limits);
        var slice = Math.Max(1, limits.UnzipBytesPerFrame);
        var reader = new ZipInputStream(file);
        EntryWrite? writing = null;
        try
        {
            while (true)
            {
                ZipEntry? entry;
                string? failure = null;
                var entryStart = file.Position;
                try
                {
                    entry = reader.GetNextEntry();
                }
                catch (Exception e)
                {
                    entry = null;
                    failure = Describe(e);
                }
                if (failure is not null)
                {
                    Fail(callback, failure);
                    yield break;
                }
                if (entry is null)
                {
                    reader.Dispose();
                    file.Dispose();
                    Logger.Log("finish unzip!");
                    yield return null;
                    Report(callback, zip_state_finish, 100);
                    yield break;
                }

                yield return null;
                progress += Math.Max(0, entry.CompressedSize);
                Report(callback, zip_state_unziping, (int)(progress * 100 / length));
                // Packed bytes behind the data so far: the announced size, or what the reader took from the file.
                var current = entry;
                (writing, failure) = Begin(reader, current, unzipDir, budget, () => Math.Max(current.CompressedSize, file.Position - entryStart));
                // A large entry is written a slice per frame, so no frame stalls on it.
                while (failure is null && writing is not null && !writing.Step(slice, out failure))
                {
                    yield return null;
                }
                writing?.Dispose();
                writing = null;
                if (failure is not null)
                {
                    Fail(callback, failure);
                    yield break;
                }
            }
        }
        finally
        {
            // An entry left unfinished (a failure, or the routine stopped) leaves no partial file.
            writing?.Dispose();
            reader.Dispose();
            file.Dispose();
        }
    }

    /// <summary>A local entry header or, for an empty archive, the end record; the position is left at 0.</summary>
    private static bool StartsLikeAnArchive(FileStream file)
    {
        Span<byte> head = stackalloc byte[4];
        var read = file.ReadAtLeast(head, 4, throwOnEndOfStream: false);
        file.Position = 0;
        return read == 4 && head[0] == 'P' && head[1] == 'K'
            && ((head[2] == 3 && head[3] == 4) || (head[2] == 5 && head[3] == 6));
    }

    /// <summary>Makes a folder entry's folder, or starts writing a file entry; gives the failure's text, or none.</summary>
    private static (EntryWrite? Write, string? Failure) Begin(ZipInputStream reader, ZipEntry entry, string unzipDir, ZVUnpackBudget budget, Func<long> compressed)
    {
        try
        {
            var target = ZVZipPaths.Target(unzipDir, entry);
            if (entry.IsDirectory)
            {
                if (!Directory.Exists(target))
                {
                    Directory.CreateDirectory(target);
                }
                return (null, null);
            }
            // The folder is not made here: archives carry a folder entry before the files inside it.
            var output = new ZVEntryOutput(target, entry, ZVZipPaths.Normalize(entry.Name), budget, compressed);
            return (new EntryWrite(reader, output), null);
        }
        catch (Exception e)
        {
            return (null, Describe(e));
        }
    }

    /// <summary>The failure's full text (for a bound, its one line naming the setting).</summary>
    private static string Describe(Exception e) => e.ToString();

    private static void Fail(Callback<int, int>? callback, string failure)
    {
        Logger.WriteConsole(LogSeverity.Error, failure);
        Report(callback, zip_state_error, 0);
    }

    private static void Report(Callback<int, int>? callback, int state, int percent)
    {
        try
        {
            callback?.Invoke(state, percent);
        }
        catch (Exception e)
        {
            Logger.LogError("ZVUnzipTool callback failed: {0}", e);
        }
    }

    /// <summary>One file entry being copied from the reader into its file, a bounded slice at a time.</summary>
    private sealed class EntryWrite(ZipInputStream reader, ZVEntryOutput output) : IDisposable
    {
        private readonly byte[] buffer = new byte[CopyChunk];

        /// <summary>Copies up to <paramref name="maxBytes"/>; true when the entry is done (complete, or failed with <paramref name="failure"/>).</summary>
        internal bool Step(long maxBytes, out string? failure)
        {
            failure = null;
            try
            {
                for (long copied = 0; copied < maxBytes;)
                {
                    var read = reader.Read(buffer, 0, (int)Math.Min(buffer.Length, maxBytes - copied));
                    if (read <= 0)
                    {
                        output.Complete();
                        return true;
                    }
                    output.Write(buffer, 0, read);
                    copied += read;
                }
                return false;
            }
            catch (Exception e)
            {
                failure = Describe(e);
                return true;
            }
        }

        public void Dispose() => output.Dispose();
    }
}
