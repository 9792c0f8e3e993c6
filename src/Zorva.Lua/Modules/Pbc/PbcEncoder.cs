/*
 * Encoding is a recursive walk driven by the message descriptor, with the current value on the Lua
 * stack. WriteMessage pushes one field at a time and hands it to WriteMap, WriteRepeated or
 * WriteTagged, which come back to WriteMessage for nested messages and end in WriteScalar for the
 * rest. Each normal return leaves the stack as it was, but an exception leaves pushed values
 * behind, so the caller must restore the top, as PbcModule.Encode does. Length-delimited content
 * goes to a memory stream of its own first, because its length has to precede it.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Zorva.Lua.Modules.Pbc;

/// <summary>
/// Writes a Lua table as a protocol-buffers message: fields in field-number order, packed where
/// the field is packed, fields without presence left out when they hold their default (the same
/// bytes the reference encoder writes). Raw access only, with the Lua collector held, so nothing
/// here raises a Lua error; failures are exceptions.
/// </summary>
internal static class PbcEncoder
{
    /// <summary>
    /// The outermost message has depth 0, so depth 100 still encodes and 101 throws. This also ends
    /// the recursion for a table that contains itself under a recursive message type.
    /// </summary>
    private const int MaxDepth = 100;

    public static byte[] Encode(LuaState s, int table, MessageDescriptor message)
    {
        var buffer = new MemoryStream();
        var output = new CodedOutputStream(buffer, leaveOpen: true);
        using (LuaCollectorPause.Begin(s))
        {
            // The index is made absolute before anything is pushed, since a relative one would
            // point at another slot after the first push.
            WriteMessage(s, s.AbsIndex(table), message, output, 0);
        }

        // CodedOutputStream keeps bytes in its own buffer, so without the flush the array would
        // lack the tail of the message.
        output.Flush();
        return buffer.ToArray();
    }

    private static void WriteMessage(LuaState s, int table, MessageDescriptor message, CodedOutputStream output, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new InvalidOperationException("messages nested deeper than " + MaxDepth);
        }

        // A field's value, a list item or a map key and value, and the strings pushed to name them.
        if (!s.CheckStack(8))
        {
            throw new InvalidOperationException("messages nested too deep for the free Lua stack");
        }

        // The descriptor is walked, not the table, so output order does not depend on the table's
        // key order, and keys that name no field are ignored.
        foreach (var field in message.Fields.InFieldNumberOrder())
        {
            // The lookup pushes a value even when it is nil, so the skipping path has to pop as
            // well.
            if (s.RawGetField(table, field.Name) == LuaType.Nil)
            {
                s.Pop(1);
                continue;
            }

            var value = s.AbsIndex(-1);
            // Maps are tested first because a map field is also a repeated field in its descriptor
            // and would otherwise be written as a list.
            if (field.IsMap)
            {
                WriteMap(s, value, field, output, depth);
            }
            else if (field.IsRepeated)
            {
                WriteRepeated(s, value, field, output, depth);
            }
            else if (field.HasPresence || !IsDefault(s, value, field))
            {
                // A field with presence is written even at its default: 0 in a proto3 optional
                // int32 is sent, 0 in a plain one is not. IsDefault also checks the type, so a
                // wrong value throws here rather than being dropped.
                WriteTagged(s, value, field, output, depth);
            }

            s.Pop(1);
        }
    }

    /// <summary>
    /// Items are read from 1 to the raw length. A nil hole inside that range fails the item's type
    /// check and throws, so later items do not shift silently. An empty table writes nothing, not
    /// even a tag.
    /// </summary>
    private static void WriteRepeated(LuaState s, int list, FieldDescriptor field, CodedOutputStream output, int depth)
    {
        if (s.TypeOf(list) != LuaType.Table)
        {
            throw new InvalidOperationException($"field '{field.Name}' is repeated and needs a table, got {s.TypeName(list)}");
        }

        var n = s.RawLength(list);
        if (n == 0)
        {
            return;
        }

        // IsPacked is not enough alone: strings, bytes and messages need a tag and length per
        // item, so they take the loop below.
        if (field.IsPacked && IsPackable(field.FieldType))
        {
            // Packed items share one tag and one length. For int32 field 4 holding {1, 300} the
            // payload is 01 AC 02, and the output is 22 03 01 AC 02.
            var payload = new MemoryStream();
            var inner = new CodedOutputStream(payload, leaveOpen: true);
            for (long i = 1; i <= n; i++)
            {
                s.RawGetIndex(list, i);
                WriteScalar(s, s.AbsIndex(-1), field, inner);
                s.Pop(1);
            }

            // The flush must come before payload.Length is read, or the length prefix and the
            // copied bytes would both fall short.
            inner.Flush();
            output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
            // WriteBytes supplies the length prefix itself. GetBuffer can return an array longer
            // than the data, hence the explicit count.
            output.WriteBytes(ByteString.CopyFrom(payload.GetBuffer(), 0, (int)payload.Length));
            return;
        }

        for (long i = 1; i <= n; i++)
        {
            s.RawGetIndex(list, i);
            WriteTagged(s, s.AbsIndex(-1), field, output, depth);
            s.Pop(1);
        }
    }

    /// <summary>
    /// Each pair becomes a nested entry message with the key as field 1 and the value as field 2.
    /// With an int32 key and a string value, {[5]="a"} in field 3 gives 1A 05 08 05 12 01 61. Pairs
    /// come out in Lua's traversal order, which is not sorted.
    /// </summary>
    private static void WriteMap(LuaState s, int map, FieldDescriptor field, CodedOutputStream output, int depth)
    {
        if (s.TypeOf(map) != LuaType.Table)
        {
            throw new InvalidOperationException($"map field '{field.Name}' needs a table, got {s.TypeName(map)}");
        }

        var entry = field.MessageType;
        var keyField = entry.FindFieldByNumber(1);
        var valueField = entry.FindFieldByNumber(2);
        // A nil key starts the traversal, and Next replaces the key on the stack with the
        // following key and value.
        s.PushNil();
        while (s.Next(map))
        {
            var payload = new MemoryStream();
            var inner = new CodedOutputStream(payload, leaveOpen: true);
            // Key and value go through WriteTagged without the default check, so a key of 0 or an
            // empty value is still written.
            WriteTagged(s, s.AbsIndex(-2), keyField, inner, depth);
            WriteTagged(s, s.AbsIndex(-1), valueField, inner, depth);
            inner.Flush();
            output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(ByteString.CopyFrom(payload.GetBuffer(), 0, (int)payload.Length));
            // Only the value is popped, because Next needs the key to find the following pair.
            s.Pop(1);
        }
    }

    /// <summary>
    /// Writes one value with its own tag, for singular fields, unpacked items and both halves of a
    /// map entry. An empty table for a message field still yields a tag and length 0, which keeps
    /// the field present.
    /// </summary>
    private static void WriteTagged(LuaState s, int value, FieldDescriptor field, CodedOutputStream output, int depth)
    {
        if (field.FieldType == FieldType.Message)
        {
            if (s.TypeOf(value) != LuaType.Table)
            {
                throw new InvalidOperationException($"field '{field.Name}' needs a table for {field.MessageType.FullName}, got {s.TypeName(value)}");
            }

            var payload = new MemoryStream();
            var inner = new CodedOutputStream(payload, leaveOpen: true);
            WriteMessage(s, value, field.MessageType, inner, depth + 1);
            inner.Flush();
            output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(ByteString.CopyFrom(payload.GetBuffer(), 0, (int)payload.Length));
            return;
        }

        // Groups must be refused before WireTypeOf, whose fallback would label them varint.
        if (field.FieldType == FieldType.Group)
        {
            throw new NotSupportedException($"group field '{field.Name}' is not supported");
        }

        output.WriteTag(field.FieldNumber, WireTypeOf(field.FieldType));
        WriteScalar(s, value, field, output);
    }

    /// <summary>
    /// Writes the value without a tag, so packed lists and tagged fields can share it. The
    /// converters throw on a wrong Lua type or range before any byte of the value is written.
    /// </summary>
    private static void WriteScalar(LuaState s, int value, FieldDescriptor field, CodedOutputStream output)
    {
        switch (field.FieldType)
        {
            case FieldType.Double: output.WriteDouble(Number(s, value, field)); break;
            case FieldType.Float: output.WriteFloat((float)Number(s, value, field)); break;
            case FieldType.Int64: output.WriteInt64(Integer(s, value, field)); break;
            // The bits are kept as they are, so Lua's -1 is written as 18446744073709551615.
            case FieldType.UInt64: output.WriteUInt64(unchecked((ulong)Integer(s, value, field))); break;
            case FieldType.Int32: output.WriteInt32(Int32(s, value, field)); break;
            case FieldType.Fixed64: output.WriteFixed64(unchecked((ulong)Integer(s, value, field))); break;
            case FieldType.Fixed32: output.WriteFixed32(UInt32(s, value, field)); break;
            case FieldType.Bool: output.WriteBool(Boolean(s, value, field)); break;
            case FieldType.String:
            case FieldType.Bytes: output.WriteBytes(ByteString.CopyFrom(Text(s, value, field))); break;
            case FieldType.UInt32: output.WriteUInt32(UInt32(s, value, field)); break;
            case FieldType.SFixed32: output.WriteSFixed32(Int32(s, value, field)); break;
            case FieldType.SFixed64: output.WriteSFixed64(Integer(s, value, field)); break;
            case FieldType.SInt32: output.WriteSInt32(Int32(s, value, field)); break;
            case FieldType.SInt64: output.WriteSInt64(Integer(s, value, field)); break;
            case FieldType.Enum: output.WriteEnum(EnumNumber(s, value, field)); break;
            default: throw new NotSupportedException($"field '{field.Name}' has unsupported type {field.FieldType}");
        }
    }

    private static bool IsDefault(LuaState s, int value, FieldDescriptor field)
    {
        switch (field.FieldType)
        {
            case FieldType.Message:
                return false;
            case FieldType.Bool:
                return !Boolean(s, value, field);
            case FieldType.String:
            case FieldType.Bytes:
                return Text(s, value, field).Length == 0;
            case FieldType.Double:
            case FieldType.Float:
                var d = Number(s, value, field);
                // Negative zero compares equal to 0 but carries a sign worth keeping, so it is
                // written. NaN is not equal to 0 and is written too.
                return d == 0 && !double.IsNegative(d);
            case FieldType.Enum:
                return EnumNumber(s, value, field) == 0;
            default:
                // The 32-bit types need no range check here: a value too large is not 0, so it
                // goes on to WriteScalar and throws there.
                return Integer(s, value, field) == 0;
        }
    }

    private static bool IsPackable(FieldType t) => t is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    private static WireFormat.WireType WireTypeOf(FieldType t) => t switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        _ => WireFormat.WireType.Varint,
    };

    private static double Number(LuaState s, int value, FieldDescriptor field) =>
        s.TypeOf(value) == LuaType.Number ? s.ToNumber(value) : throw Expected(s, value, field, "a number");

    /// <summary>
    /// A number with no integer form is refused like a wrong type, and so is a string of digits,
    /// though Lua itself would convert one.
    /// </summary>
    private static long Integer(LuaState s, int value, FieldDescriptor field)
    {
        if (s.TypeOf(value) == LuaType.Number && s.TryToInteger(value, out var n))
        {
            return n;
        }

        throw Expected(s, value, field, "an integer");
    }

    /// <summary>
    /// Out-of-range values throw instead of wrapping: 2147483648 is refused, not written as a
    /// negative number.
    /// </summary>
    private static int Int32(LuaState s, int value, FieldDescriptor field)
    {
        var n = Integer(s, value, field);
        return n is >= int.MinValue and <= int.MaxValue ? (int)n : throw new InvalidOperationException($"field '{field.Name}': {n} does not fit 32 bits");
    }

    /// <summary>
    /// Negative numbers are refused here, unlike the 64-bit unsigned types, because a Lua integer
    /// can hold the full 32-bit unsigned range.
    /// </summary>
    private static uint UInt32(LuaState s, int value, FieldDescriptor field)
    {
        var n = Integer(s, value, field);
        return n is >= 0 and <= uint.MaxValue ? (uint)n : throw new InvalidOperationException($"field '{field.Name}': {n} does not fit 32 unsigned bits");
    }

    private static bool Boolean(LuaState s, int value, FieldDescriptor field) =>
        s.TypeOf(value) == LuaType.Boolean ? s.ToBoolean(value) : throw Expected(s, value, field, "a boolean");

    private static byte[] Text(LuaState s, int value, FieldDescriptor field) =>
        s.TypeOf(value) == LuaType.String ? s.ToBytes(value).ToArray() : throw Expected(s, value, field, "a string");

    /// <summary>
    /// A string is looked up as a value name, so "1" is not read as the number 1. A number only has
    /// to fit 32 bits and is not checked against the declared values.
    /// </summary>
    private static int EnumNumber(LuaState s, int value, FieldDescriptor field)
    {
        if (s.TypeOf(value) == LuaType.String)
        {
            var name = s.ToStringValue(value)!;
            return field.EnumType.FindValueByName(name)?.Number
                ?? throw new InvalidOperationException($"field '{field.Name}': '{name}' is not a value of {field.EnumType.FullName}");
        }

        return Int32(s, value, field);
    }

    private static InvalidOperationException Expected(LuaState s, int value, FieldDescriptor field, string what) =>
        new($"field '{field.Name}' needs {what}, got {s.TypeName(value)}");
}
