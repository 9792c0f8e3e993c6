/*
 * Decodes typed values from a byte array at a cursor the caller owns and passes by reference.
 * Reads go through Take, which checks the range, advances the cursor and returns a view that the
 * read turns into a value. No state is kept between calls, so fields must be read in the order
 * they were written.
 */
using System.Buffers.Binary;
using System.Text;

namespace Zorva;

/// <summary>
/// The typed reads shared by both byte buffers. Each read takes bytes at <c>pos</c> and moves it
/// past them only when it succeeds; a read past the array's end fails with an out-of-range error.
/// Byte orders are the wire's: scripts build and parse message bodies against them.
/// </summary>
internal static class ZVBytes
{
    public static ReadOnlySpan<byte> Take(byte[] buf, ref int pos, int count)
    {
        // Subtracting count, already known not to be negative, avoids the overflow that pos +
        // count could hit. With 10 bytes, pos 8 and count 4, 8 > 6 fails; count 0 at pos 10
        // passes.
        if (count < 0 || pos < 0 || pos > buf.Length - count)
        {
            throw new ArgumentOutOfRangeException(nameof(count), $"reading {count} bytes at {pos} passes the end of a {buf.Length}-byte buffer");
        }
        var span = new ReadOnlySpan<byte>(buf, pos, count);
        pos += count;
        return span;
    }

    public static bool ReadBoolean(byte[] buf, ref int pos) => Take(buf, ref pos, 1)[0] != 0;

    public static byte ReadByte(byte[] buf, ref int pos) => Take(buf, ref pos, 1)[0];

    /// <summary>
    /// Copies the bytes, so the result stays valid when the buffer is reused.
    /// </summary>
    public static byte[] ReadBytes(byte[] buf, ref int pos, int count) => Take(buf, ref pos, count).ToArray();

    public static char ReadChar(byte[] buf, ref int pos) => (char)Take(buf, ref pos, 1)[0];

    /// <summary>
    /// Low byte first and widened without sign: FE FF gives 65534.
    /// </summary>
    public static int ReadInt16(byte[] buf, ref int pos) => BinaryPrimitives.ReadUInt16LittleEndian(Take(buf, ref pos, 2));

    public static ushort ReadUInt16(byte[] buf, ref int pos) => BinaryPrimitives.ReadUInt16BigEndian(Take(buf, ref pos, 2));

    public static int ReadInt24(byte[] buf, ref int pos)
    {
        var b = Take(buf, ref pos, 3);
        // Low byte first, no sign extension: 01 02 03 gives 197121, and the range is 0 to
        // 16777215.
        return b[0] | (b[1] << 8) | (b[2] << 16);
    }

    public static int ReadInt32(byte[] buf, ref int pos) => BinaryPrimitives.ReadInt32BigEndian(Take(buf, ref pos, 4));

    public static uint ReadUInt32(byte[] buf, ref int pos) => BinaryPrimitives.ReadUInt32BigEndian(Take(buf, ref pos, 4));

    public static long ReadInt64(byte[] buf, ref int pos) => BinaryPrimitives.ReadInt64BigEndian(Take(buf, ref pos, 8));

    public static ulong ReadUInt64(byte[] buf, ref int pos) => BinaryPrimitives.ReadUInt64LittleEndian(Take(buf, ref pos, 8));

    public static float ReadSingle(byte[] buf, ref int pos) => BinaryPrimitives.ReadSingleLittleEndian(Take(buf, ref pos, 4));

    public static double ReadDouble(byte[] buf, ref int pos) => BinaryPrimitives.ReadDoubleLittleEndian(Take(buf, ref pos, 8));

    public static string ReadString(byte[] buf, ref int pos)
    {
        var start = pos;
        var len = ReadByte(buf, ref pos);
        try
        {
            return ReadString(buf, ref pos, len);
        }
        catch
        {
            // The length byte was already consumed when the body read fails, so the cursor is put
            // back before it.
            pos = start;
            throw;
        }
    }

    /// <summary>
    /// len counts bytes, not characters; malformed UTF-8 decodes to replacement characters instead
    /// of throwing.
    /// </summary>
    public static string ReadString(byte[] buf, ref int pos, int len) => Encoding.UTF8.GetString(Take(buf, ref pos, len));
}
