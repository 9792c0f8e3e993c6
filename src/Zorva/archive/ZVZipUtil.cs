namespace Zorva;

/// <summary>Blocking whole-archive extract and create with the library's default options.</summary>
public static class ZVZipUtil
{
    /// <summary>
    /// Extracts the archive into the folder. An archive with any entry that has no name or would
    /// land outside the folder is refused before anything is written; an entry that does not
    /// match its checksum or size, or passes an archive bound, ends the extract. Returns false
    /// (logged) on failure.
    /// </summary>
    public static bool ExtractZip(string zipFileName, string targetDirectory, string? fileFilter) =>
        ExtractZip(zipFileName, targetDirectory, fileFilter, ZVApplication.Options.Limits);

    internal static bool ExtractZip(string zipFileName, string targetDirectory, string? fileFilter, ZVLimits limits)
    {
        try
        {
            new ZVZipExtractor(limits).Extract(zipFileName, targetDirectory, fileFilter);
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
            ZVZipCreator.Create(null, zipFileName, sourceDirectory, recurse, fileFilter, null);
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("ZVZipUtil.CreateZip failed! path = {0} with err = {1}", zipFileName, e.Message);
            return false;
        }
    }
}
