namespace Zorva;

/// <summary>
/// Whole-file writes that a crash cannot leave half done: the bytes go to a temporary file in
/// the same folder, which then replaces the target in one rename.
/// </summary>
internal static class ZVAtomicFile
{
    /// <summary>The ending of the temporary files; readers skip them.</summary>
    public const string PartSuffix = ".part";

    /// <summary>Writes the bytes; false with one logged line when it fails (the old file, if any, stays).</summary>
    public static bool Write(string path, ReadOnlySpan<byte> bytes, string what)
    {
        var part = path + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + PartSuffix;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var stream = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(part, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Logger.LogError("{0} could not be written to {1}: {2}", what, path, e.Message);
            TryDelete(part);
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next write replaces it.
        }
    }
}
