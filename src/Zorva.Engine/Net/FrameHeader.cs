using System.Buffers.Binary;

namespace Zorva.Engine.Net;

/// <summary>
/// The 10-byte plain header of a game-server frame, every field most significant byte first:
/// marker, whole frame length (header included), checksum, message code.
/// </summary>
public readonly record struct FrameHeader(ushort Head, uint Length, ushort Sum, ushort Code)
{
    public const int Size = 10;

    /// <summary>Builds the header of a frame carrying <paramref name="body"/>.</summary>
    public static FrameHeader For(ushort head, ushort code, ReadOnlySpan<byte> body, FrameChecksum checksum) =>
        new(head, (uint)(body.Length + Size), checksum.Compute(code, body), code);

    public static FrameHeader Read(ReadOnlySpan<byte> frame) => new(
        BinaryPrimitives.ReadUInt16BigEndian(frame),
        BinaryPrimitives.ReadUInt32BigEndian(frame[2..]),
        BinaryPrimitives.ReadUInt16BigEndian(frame[6..]),
        BinaryPrimitives.ReadUInt16BigEndian(frame[8..]));

    public void Write(Span<byte> frame)
    {
        BinaryPrimitives.WriteUInt16BigEndian(frame, Head);
        BinaryPrimitives.WriteUInt32BigEndian(frame[2..], Length);
        BinaryPrimitives.WriteUInt16BigEndian(frame[6..], Sum);
        BinaryPrimitives.WriteUInt16BigEndian(frame[8..], Code);
    }
}
