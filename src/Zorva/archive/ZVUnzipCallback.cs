/*
 * Turns unpacking steps into Info console lines, borrowing the formatter and the post-step format
 * of ZVZipCallback so both callbacks lay out an entry alike.
 */
using ICSharpCode.SharpZipLib.Zip;

namespace Zorva;

/// <summary>An unpacking callback that only writes each step to the platform console.</summary>
public class ZVUnzipCallback : ZipUtility.UnzipCallback
{
    /// <summary>
    /// Placeholders follow the argument order of ZVZipCallback.EntryLine; swapping indexes would
    /// mislabel values.
    /// </summary>
    private const string PreFormat = "OnPreZip Size{0} Offset{1} Name{2} CompressedSize{3}";

    public bool OnPreUnzip(ZipEntry entry)
    {
        Logger.WriteConsole(LogSeverity.Info, ZVZipCallback.EntryLine(PreFormat, entry));
        return true;
    }

    public void OnPostUnzip(ZipEntry entry) => Logger.WriteConsole(LogSeverity.Info, ZVZipCallback.EntryLine(ZVZipCallback.PostFormat, entry));

    public void OnFinished(bool result) => Logger.WriteConsole(LogSeverity.Info, "OnFinished： " + (result ? "True" : "False"));
}
