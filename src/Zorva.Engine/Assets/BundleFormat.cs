namespace Zorva.Engine.Assets;

/// <summary>
/// Layout of a bundle (all integers little-endian), so that it can be read in place at any
/// offset of a larger file:
/// <code>
/// 0   4  magic "ZVBN"
/// 4   2  format version (1)
/// 6   2  reserved, 0
/// 8   8  total length of the bundle in bytes
/// 16  4  index length in bytes
/// 20  4  CRC-32 of the index
/// 24  index: bundle name; source path (what it was built from, for messages); dependency count (u16) and names; entry count (u32) and entries
///            (name, kind u8, offset i64, length i32, CRC-32 of the payload)
///     payloads, in index order
/// </code>
/// Strings are a u16 byte count followed by UTF-8.
/// </summary>
public static class BundleFormat
{
    public const int HeaderSize = 24;
    public const ushort Version = 1;
    public const int MaxIndexLength = 16 << 20;
    public static ReadOnlySpan<byte> Magic => "ZVBN"u8;
}
