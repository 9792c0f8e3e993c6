using System.Runtime.ExceptionServices;
using ICSharpCode.SharpZipLib.Zip;

namespace Zorva;

/// <summary>
/// Packs a folder with the library's whole-archive create, entries marked as made on Unix. A
/// file or folder that cannot be packed stops the packing and throws; the incomplete archive is
/// removed so it is never taken for a whole one.
/// </summary>
internal static class ZVZipCreator
{
    internal static void Create(FastZipEvents? events, string zipFileName, string sourceDirectory, bool recurse, string? fileFilter, string? directoryFilter)
    {
        events ??= new FastZipEvents();
        Exception? failure = null;
        events.FileFailure = (_, e) =>
        {
            failure ??= new IOException("cannot pack " + e.Name + ": " + e.Exception.Message, e.Exception);
            e.ContinueRunning = false;
        };
        events.DirectoryFailure = (_, e) =>
        {
            failure ??= new IOException("cannot pack " + e.Name + ": " + e.Exception.Message, e.Exception);
            e.ContinueRunning = false;
        };
        var fastZip = new FastZip(events) { EntryFactory = new ZVUnixEntries.Factory() };
        try
        {
            fastZip.CreateZip(zipFileName, sourceDirectory, recurse, fileFilter ?? string.Empty, directoryFilter ?? string.Empty);
        }
        catch (Exception e)
        {
            failure ??= e;
        }
        if (failure is not null)
        {
            TryDelete(zipFileName);
            ExceptionDispatchInfo.Throw(failure);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Logger.LogError("could not remove the unfinished archive {0}: {1}", path, e.Message);
        }
    }
}
