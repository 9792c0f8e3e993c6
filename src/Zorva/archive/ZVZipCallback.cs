/*
 * Turns packing steps into Info console lines and holds the entry formatting that ZVUnzipCallback
 * shares.
 */
using System.Globalization;
using ICSharpCode.SharpZipLib.Zip;

namespace Zorva;

/// <summary>A packing callback that only writes each step to the platform console.</summary>
public class ZVZipCallback : ZipUtility.ZipCallback
{
    /// <summary>
    /// ZVUnzipCallback.OnPostUnzip prints with this too, so an edit changes the unpacking output as
    /// well.
    /// </summary>
    internal const string PostFormat = "OnPostZip Size{0} Offset{1} Name{2} CompressedSize{3}";

    public bool OnPreZip(ZipEntry entry)
    {
        Logger.WriteConsole(LogSeverity.Info, "OnPreZip " + entry.Name);
        return true;
    }

    public void OnPostZip(ZipEntry entry) => Logger.WriteConsole(LogSeverity.Info, EntryLine(PostFormat, entry));

    public void OnFinished(bool result) => Logger.WriteConsole(LogSeverity.Info, "OnFinished： " + (result ? "True" : "False"));

    /// <summary>
    /// Size 10, offset 0, name a.txt and compressed size 8 give "OnPostZip Size10 Offset0 Namea.txt
    /// CompressedSize8" with PostFormat.
    /// </summary>
    internal static string EntryLine(string format, ZipEntry entry) =>
        string.Format(CultureInfo.InvariantCulture, format, entry.Size, entry.Offset, entry.Name, entry.CompressedSize);
}
