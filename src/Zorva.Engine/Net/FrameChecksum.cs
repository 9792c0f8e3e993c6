namespace Zorva.Engine.Net;

/// <summary>
/// The header checksum of a frame: a 16-bit sum that starts at <see cref="Start"/>, adds every
/// plain body byte and both bytes of the message code, and is masked with <see cref="Mask"/>.
/// Start and mask are protocol settings that client and server must share.
/// </summary>
public readonly record struct FrameChecksum(ushort Start, ushort Mask)
{
    /// <summary>The setting both sides use unless configured otherwise: a plain 16-bit sum.</summary>
    public static FrameChecksum Default => new(0, 0xFFFF);

    public ushort Compute(ushort code, ReadOnlySpan<byte> body)
    {
        // A uint wraps at a multiple of 65536, so truncating at the end gives the sum mod 65536.
        uint sum = Start;
        foreach (var b in body)
        {
            sum += b;
        }
        sum += (uint)(code >> 8) + (uint)(code & 0xFF);
        return (ushort)(sum & Mask);
    }
}
