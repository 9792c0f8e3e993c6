using System.Collections;
using ICSharpCode.SharpZipLib.Zip;
using Zorva.Engine;

namespace Zorva;

/// <summary>
/// Unpacks one archive over several frames, one entry per frame, reporting (state, percent):
/// (0, 0) at start, (1, percent of the archive read) per entry, (10, 100) at the end, (-1, 0) on
/// any failure. An entry that would land outside the target folder is such a failure.
/// </summary>
public class ZVUnzipTool : Behaviour
{
    public const int zip_state_start = 0;
    public const int zip_state_unziping = 1;
    public const int zip_state_error = -1;
    public const int zip_state_finish = 10;

    private const int CopyChunk = 1024;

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

    private static IEnumerator UnzipRoutine(string zipFile, string unzipDir, Callback<int, int>? callback)
    {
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
        var reader = new ZipInputStream(file);
        try
        {
            while (true)
            {
                ZipEntry? entry;
                string? failure = null;
                try
                {
                    entry = reader.GetNextEntry();
                }
                catch (Exception e)
                {
                    entry = null;
                    failure = e.ToString();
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
                failure = Extract(reader, entry, unzipDir);
                if (failure is not null)
                {
                    Fail(callback, failure);
                    yield break;
                }
            }
        }
        finally
        {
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

    /// <summary>Writes one entry; gives the failure's full text, or none.</summary>
    private static string? Extract(ZipInputStream reader, ZipEntry entry, string unzipDir)
    {
        try
        {
            var target = ZVZipPaths.ResolveInside(unzipDir, entry.Name, entry.IsDirectory)
                ?? throw new InvalidDataException("zip entry lands outside the target folder: " + entry.Name);
            if (entry.IsDirectory)
            {
                if (!Directory.Exists(target))
                {
                    Directory.CreateDirectory(target);
                }
                return null;
            }
            // The folder is not made here: archives carry a folder entry before the files inside it.
            using var output = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None);
            var buffer = new byte[CopyChunk];
            int read;
            while ((read = reader.Read(buffer, 0, buffer.Length)) > 0)
            {
                output.Write(buffer, 0, read);
            }
            return null;
        }
        catch (Exception e)
        {
            return e.ToString();
        }
    }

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
}
