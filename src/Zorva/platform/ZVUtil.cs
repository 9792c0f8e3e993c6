using System.Security.Cryptography;
using System.Text;

namespace Zorva;

/// <summary>Digest helpers: MD5 of files, strings and bytes as lower-case hexadecimal text.</summary>
public static class ZVUtil
{
    /// <summary>The file's MD5, or the read failure's message (which never equals a digest).</summary>
    public static string FileMd5(string filename)
    {
        try
        {
            using var stream = File.OpenRead(filename);
            return FormatMD5(MD5.HashData(stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Logger.WriteConsole(LogSeverity.Error, e.Message);
            return e.Message;
        }
    }

    public static string MD5String(string str) => FormatMD5(MD5.HashData(Encoding.UTF8.GetBytes(str ?? string.Empty)));

    public static string FormatMD5(byte[] data) => Convert.ToHexStringLower(data ?? []);
}
