/*
 * Decodes one serialized protobuf message into a flat list of field numbers, each with a varint or
 * raw bytes, without generated classes. The constructor reads the top level once, and the
 * accessors then filter that list by field number. Nested messages and packed lists stay as bytes
 * until an accessor decodes them.
 */
using System.Text;
using Google.Protobuf;

namespace Zorva.DevServer.Tests.Lobby;

/// <summary>A message read field by field with nothing but the wire format, to check the server's bytes on their own terms.</summary>
internal sealed class ProtoFields
{
    private readonly List<(int Field, long Number, byte[]? Bytes)> fields = [];

    /// <summary>
    /// ReadTag gives 0 at the end of the input. Varint and length-delimited fields are accepted; a
    /// fixed32 or fixed64 field throws.
    /// </summary>
    public ProtoFields(byte[] message)
    {
        var input = new CodedInputStream(message);
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            var field = WireFormat.GetTagFieldNumber(tag);
            switch (WireFormat.GetTagWireType(tag))
            {
                case WireFormat.WireType.Varint:
                    fields.Add((field, input.ReadInt64(), null));
                    break;
                case WireFormat.WireType.LengthDelimited:
                    fields.Add((field, 0, input.ReadBytes().ToByteArray()));
                    break;
                default:
                    throw new InvalidDataException("unexpected wire type in field " + field);
            }
        }
    }

    /// <summary>
    /// The last occurrence wins, as protobuf has it for singular fields. An absent field gives 0,
    /// so it looks the same as an explicit zero.
    /// </summary>
    public long Number(int field) => fields.Where(f => f.Field == field).Select(f => f.Number).LastOrDefault();

    public bool Flag(int field) => Number(field) != 0;

    public string Text(int field) => Texts(field).LastOrDefault() ?? string.Empty;

    public IReadOnlyList<string> Texts(int field) => [.. fields.Where(f => f.Field == field && f.Bytes is not null).Select(f => Encoding.UTF8.GetString(f.Bytes!))];

    /// <summary>
    /// Throws when the field is absent, unlike Text, which falls back to an empty string.
    /// </summary>
    public ProtoFields Message(int field) => new(fields.Last(f => f.Field == field).Bytes!);

    public IReadOnlyList<ProtoFields> Messages(int field) => [.. fields.Where(f => f.Field == field).Select(f => new ProtoFields(f.Bytes!))];

    /// <summary>A packed repeated varint field.</summary>
    public IReadOnlyList<long> Packed(int field)
    {
        var values = new List<long>();
        foreach (var (_, _, bytes) in fields.Where(f => f.Field == field))
        {
            var input = new CodedInputStream(bytes!);
            while (!input.IsAtEnd)
            {
                values.Add(input.ReadInt64());
            }
        }
        return values;
    }
}
