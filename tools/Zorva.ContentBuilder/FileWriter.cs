/*
 * Writes files by way of a temporary one and hashes content with SHA-256. Hash and HashFile give
 * the same lowercase hex form, so a hash of bytes in memory compares directly with that of a file.
 */
using System.Security.Cryptography;

namespace Zorva.ContentBuilder;

internal static class FileWriter
{
    /// <summary>Writes beside the target, then moves over it, so a failed build never leaves half a file.</summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temp = path + ".tmp";
        // The block closes the stream before the move, since FileShare.None would otherwise hold
        // the file.
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
        }
        File.Move(temp, path, overwrite: true);
    }

    public static string Hash(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    public static string? HashFile(string path)
    {
        // Null means no file; an empty file still has a hash.
        if (!File.Exists(path))
        {
            return null;
        }
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }
}
