using System.Text;
using Zorva.Engine.Net;

namespace Zorva;

/// <summary>
/// The frame marker, the two key states of the TCP connection and the header checksum. Scripts
/// set the marker and keys at run time; the checksum setting comes from configuration and must
/// match the server's. All state is static: there is one connection.
/// </summary>
public class ZVEncoderDecoder
{
    /// <summary>The frame marker; written on the main thread, read on the receive thread.</summary>
    public static volatile ushort headToken;

    // Created once and only changed in place: the socket threads hold no other reference.
    private static readonly byte[] encodeKeys = new byte[FrameScrambler.KeySize];

    private static readonly byte[] decodeKeys = new byte[FrameScrambler.KeySize];

    /// <summary>Start and mask of the header checksum, shared with the server.</summary>
    public static FrameChecksum Checksum { get; set; } = FrameChecksum.Default;

    /// <summary>The sending key state (the live array; read it, do not keep it).</summary>
    internal static byte[] EncodeKeys => encodeKeys;

    /// <summary>The receiving key state (the live array; read it, do not keep it).</summary>
    internal static byte[] DecodeKeys => decodeKeys;

    public static void SetChecksum(ushort start, ushort mask) => Checksum = new FrameChecksum(start, mask);

    public static void SetEncodeKeys(int[] keys) => CopyKeys(keys, encodeKeys);

    public static void SetDecodeKeys(int[] keys) => CopyKeys(keys, decodeKeys);

    /// <summary>Scrambles the whole array in place with the sending state.</summary>
    public static void Encode(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        printBytes("Send Bef:", data, 0, data.Length);
        FrameScrambler.Encode(encodeKeys, data);
        printBytes("Send Aft:", data, 0, data.Length);
    }

    /// <summary>Unscrambles <c>data[offset, offset + length)</c> in place; fewer than 8 bytes are refused.</summary>
    public static void Decode(byte[] data, int offset, int length)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (length < 8)
        {
            Logger.LogError("Decode data lenght < 8 -->", length);
            return;
        }
        printBytes("Recv Bef:", data, offset, length);
        FrameScrambler.Decode(decodeKeys, data.AsSpan(offset, length));
        if (ZVNetTrace.PrintBytes)
        {
            printBytes("Recv Aft:", data, offset, length);
            printBytes("Recv Key Refresh:", decodeKeys, 0, decodeKeys.Length);
        }
    }

    public static ushort CalcChecksum(ushort code, byte[] data) => Checksum.Compute(code, data);

    /// <summary>Marker and total length of the scrambled frame at <paramref name="offset"/>; the receiving state is not changed.</summary>
    public static void GetTokenAndLen(byte[] data, int offset, out ushort token, out uint length)
    {
        ArgumentNullException.ThrowIfNull(data);
        FrameScrambler.PeekHeader(decodeKeys, data.AsSpan(offset), out token, out length);
    }

    /// <summary>Hex dump for tracing; a length of 0 means the whole array.</summary>
    public static void printBytes(string msg, byte[] data, int offset, int length)
    {
        if (!ZVNetTrace.PrintBytes || data is null)
        {
            return;
        }
        if (length == 0)
        {
            length = data.Length;
        }
        var end = Math.Min(data.Length, offset + length);
        var text = new StringBuilder((end - offset) * 3);
        for (var i = Math.Max(0, offset); i < end; i++)
        {
            text.Append(data[i].ToString("x2", System.Globalization.CultureInfo.InvariantCulture)).Append(' ');
        }
        Logger.Log(msg + text);
    }

    private static void CopyKeys(int[] keys, byte[] target)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length < FrameScrambler.KeySize)
        {
            throw new ArgumentOutOfRangeException(nameof(keys), "8 keys are needed");
        }
        for (var i = 0; i < FrameScrambler.KeySize; i++)
        {
            target[i] = (byte)keys[i];
        }
    }
}
