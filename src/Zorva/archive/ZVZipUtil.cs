using ICSharpCode.SharpZipLib.Zip;

namespace Zorva;

/// <summary>Blocking whole-archive extract and create with the library's default options.</summary>
public static class ZVZipUtil
{
    /// <summary>
    /// Extracts the archive into the folder. An archive with any entry that would land outside
    /// the folder is refused before anything is written. Returns false (logged) on failure.
    /// </summary>
    public static bool ExtractZip(string zipFileName, string targetDirectory, string? fileFilter)
    {
        try
        {
            ZVZipPaths.EnsureAllInside(zipFileName, targetDirectory);
            new FastZip().ExtractZip(zipFileName, targetDirectory, fileFilter ?? string.Empty);
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("ZVZipUtil.ExtractZip failed! path = {0} with err = {1}", zipFileName, e.Message);
            return false;
        }
    }

    /// <summary>Creates the archive from the folder. Returns false (logged) on failure.</summary>
    public static bool CreateZip(string zipFileName, string sourceDirectory, bool recurse, string? fileFilter)
    {
        try
        {
            new FastZip().CreateZip(zipFileName, sourceDirectory, recurse, fileFilter ?? string.Empty);
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("ZVZipUtil.CreateZip failed! path = {0} with err = {1}", zipFileName, e.Message);
            return false;
        }
    }
}
