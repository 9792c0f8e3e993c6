/*
 * Decodes one serialized message into a Lua table left on top of the Lua stack. Decode starts
 * ReadMessage, which loops over the tags, looks each field up in the descriptor and hands it to
 * ReadMapEntry, to list appending or to ReadValue; ReadValue calls ReadMessage again for nested
 * messages. When the bytes run out, FillDefaults adds empty tables for missing lists and maps and
 * attaches a metatable, which is cached in the schema and shared by messages of the same type.
 * Helpers pass values to each other on the Lua stack, so how many values a method leaves there is
 * part of its contract.
 */
using System.Globalization;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Zorva.Lua.Modules.Pbc;

/// <summary>
/// Reads protocol-buffers bytes into a Lua table: field names as keys, enums as value names
/// (numbers for values the schema does not know), repeated fields as arrays (packed or not),
/// maps as tables, unknown fields skipped. Scalar fields absent from the bytes read as their
/// default through the table's metatable (message fields, oneof members and proto3 optional
/// fields read nil); raw access sees only what the bytes held.
/// </summary>
internal static class PbcDecoder
{
    /// <summary>
    /// Counted here because each nested message is read through a stream of its own, which knows
    /// nothing of the levels above it. The outermost message is depth 0, so depth 100 is still
    /// accepted and 101 throws.
    /// </summary>
    private const int MaxDepth = 100;

    public static void Decode(LuaState s, byte[] bytes, MessageDescriptor message, PbcSchema schema)
    {
        ReadMessage(s, new CodedInputStream(bytes), message, schema, 0);
    }

    /// <summary>
    /// Pushes exactly one value, the finished table; everything else pushed on the way is popped
    /// again, so callers can store the result straight from the top.
    /// </summary>
    private static void ReadMessage(LuaState s, CodedInputStream input, MessageDescriptor message, PbcSchema schema, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new PbcException("messages nested deeper than " + MaxDepth);
        }

        // The table, a list or map, a key, a value and the strings pushed to name them.
        if (!s.CheckStack(8))
        {
            throw new PbcException("messages nested too deep for the free Lua stack");
        }

        s.NewTable();
        // An absolute index, which stays valid while lists, keys and values come and go above the
        // table.
        var table = s.Top;
        uint tag;
        while ((tag = ReadTag(input)) != 0)
        {
            var field = message.FindFieldByNumber(WireFormat.GetTagFieldNumber(tag));
            var wire = WireFormat.GetTagWireType(tag);
            // A field number the descriptor lacks gives null. Groups are skipped whole, as
            // SkipLastField reads on to the matching end tag, so ReadValue never receives one from
            // here.
            if (field is null || field.FieldType == FieldType.Group)
            {
                input.SkipLastField();
                continue;
            }

            if (field.IsMap)
            {
                ReadMapEntry(s, input, table, field, schema, depth);
            }
            else if (field.IsRepeated)
            {
                // Leaves the list on the stack until the pop after the branches, which must
                // therefore run for the skipped case as well.
                var list = ListOf(s, table, field);
                // The wire type decides, not the schema's packed option, so both forms are
                // accepted and may even be mixed within one field. With two elements already in
                // the list, a packed int32 payload of bytes 05 07 stores 5 at index 3 and 7 at
                // index 4.
                if (wire == WireFormat.WireType.LengthDelimited && IsPackable(field.FieldType))
                {
                    var packed = new CodedInputStream(input.ReadBytes().ToByteArray());
                    while (!packed.IsAtEnd)
                    {
                        ReadValue(s, packed, field, schema, depth);
                        s.RawSetIndex(list, s.RawLength(list) + 1);
                    }
                }
                else if (wire == WireTypeOf(field.FieldType))
                {
                    ReadValue(s, input, field, schema, depth);
                    s.RawSetIndex(list, s.RawLength(list) + 1);
                }
                else
                {
                    input.SkipLastField();
                }

                // Drops the list; the message table still refers to it.
                s.Pop(1);
            }
            else if (wire == WireTypeOf(field.FieldType))
            {
                ReadValue(s, input, field, schema, depth);
                // A later occurrence of the same field overwrites the earlier one.
                s.RawSetField(table, field.Name);
            }
            else
            {
                // The wire type does not fit the declared type, so the payload is passed over
                // rather than misread, and the field counts as absent.
                input.SkipLastField();
            }
        }

        // Has to come after the loop, since only then is it known which lists and maps the bytes
        // left out.
        FillDefaults(s, table, message, schema);
    }

    /// <summary>
    /// Pushes the field's table, creating it on first use, and returns its absolute index. The
    /// caller must pop it.
    /// </summary>
    private static int ListOf(LuaState s, int table, FieldDescriptor field)
    {
        if (s.RawGetField(table, field.Name) != LuaType.Table)
        {
            s.Pop(1);
            s.NewTable();
            // RawSetField consumes one reference; the copy keeps the new table on the stack for
            // the caller.
            s.PushValue(-1);
            s.RawSetField(table, field.Name);
        }

        return s.Top;
    }

    /// <summary>
    /// Each entry is a small message of its own, with the key as field 1 and the value as field 2.
    /// The stack holds map, key, value from here to the final store.
    /// </summary>
    private static void ReadMapEntry(LuaState s, CodedInputStream input, int table, FieldDescriptor field, PbcSchema schema, int depth)
    {
        var map = ListOf(s, table, field);
        var entry = new CodedInputStream(input.ReadBytes().ToByteArray());
        var keyField = field.MessageType.FindFieldByNumber(1);
        var valueField = field.MessageType.FindFieldByNumber(2);

        // Key and value start as their defaults; what the entry holds replaces them.
        PushDefault(s, keyField, null);
        var key = s.Top;
        if (valueField.FieldType == FieldType.Message)
        {
            // Reading zero bytes yields a complete empty message, with its empty lists and its
            // defaults metatable, just as if the value had been sent empty.
            ReadMessage(s, new CodedInputStream([]), valueField.MessageType, schema, depth + 1);
        }
        else
        {
            PushDefault(s, valueField, null);
        }

        var value = s.Top;
        uint tag;
        while ((tag = ReadTag(entry)) != 0)
        {
            var n = WireFormat.GetTagFieldNumber(tag);
            if (n is 1 or 2)
            {
                ReadValue(s, entry, n == 1 ? keyField : valueField, schema, depth);
                // Replace pops the value just read into its reserved slot, so key and value may
                // come in either order, and the last one wins if either is repeated.
                s.Replace(n == 1 ? key : value);
            }
            else
            {
                entry.SkipLastField();
            }
        }

        // A NaN cannot index a table (nil cannot arise: the key starts as its default).
        if (s.TypeOf(key) == LuaType.Number && double.IsNaN(s.ToNumber(key)))
        {
            throw new PbcException($"map '{field.Name}' has a NaN key");
        }

        // Takes key and value off the top, which leaves the map for the pop below. An entry with a
        // key seen before overwrites the earlier one.
        s.RawSet(map);
        s.Pop(1);
    }

    /// <summary>The next tag, 0 at the end; wire types 6 and 7 do not exist.</summary>
    private static uint ReadTag(CodedInputStream input)
    {
        // The end of the stream gives tag 0, whose wire type is 0, so it passes the check and ends
        // the caller's loop. A tag of 14 is field 1 with wire type 6 and throws.
        var tag = input.ReadTag();
        var wire = (int)WireFormat.GetTagWireType(tag);
        if (wire > 5)
        {
            throw new PbcException($"field {WireFormat.GetTagFieldNumber(tag)} has invalid wire type {wire}");
        }

        return tag;
    }

    /// <summary>
    /// Pushes exactly one value and trusts the caller to have matched the wire type where that
    /// matters; depth is used only for nested messages.
    /// </summary>
    private static void ReadValue(LuaState s, CodedInputStream input, FieldDescriptor field, PbcSchema schema, int depth)
    {
        switch (field.FieldType)
        {
            case FieldType.Double: s.PushNumber(input.ReadDouble()); break;
            case FieldType.Float: s.PushNumber(input.ReadFloat()); break;
            case FieldType.Int64: s.PushInteger(input.ReadInt64()); break;
            // Lua integers are signed 64-bit, so the bit pattern is kept and values from 2^63 up
            // turn negative: 18446744073709551615 becomes -1.
            case FieldType.UInt64: s.PushInteger(unchecked((long)input.ReadUInt64())); break;
            case FieldType.Int32: s.PushInteger(input.ReadInt32()); break;
            case FieldType.Fixed64: s.PushInteger(unchecked((long)input.ReadFixed64())); break;
            case FieldType.Fixed32: s.PushInteger(input.ReadFixed32()); break;
            case FieldType.Bool: s.PushBoolean(input.ReadBool()); break;
            case FieldType.String:
            // Both types go over as raw bytes, without passing through a .NET string, which could
            // not hold every byte sequence.
            case FieldType.Bytes: s.PushUtf8(input.ReadBytes().Span); break;
            case FieldType.UInt32: s.PushInteger(input.ReadUInt32()); break;
            case FieldType.SFixed32: s.PushInteger(input.ReadSFixed32()); break;
            case FieldType.SFixed64: s.PushInteger(input.ReadSFixed64()); break;
            case FieldType.SInt32: s.PushInteger(input.ReadSInt32()); break;
            case FieldType.SInt64: s.PushInteger(input.ReadSInt64()); break;
            case FieldType.Enum:
                var n = input.ReadEnum();
                var v = field.EnumType.FindValueByNumber(n);
                if (v is null)
                {
                    s.PushInteger(n);
                }
                else
                {
                    s.PushString(v.Name);
                }

                break;
            case FieldType.Message:
                // Cutting out the payload makes the end of the nested message the end of its
                // stream, which is what stops the tag loop in ReadMessage.
                var sub = new CodedInputStream(input.ReadBytes().ToByteArray());
                ReadMessage(s, sub, field.MessageType, schema, depth + 1);
                break;
            default:
                throw new PbcException($"field '{field.Name}' has unsupported type {field.FieldType}");
        }
    }

    /// <summary>Repeated and map fields get their own empty tables; scalar defaults come from a
    /// shared metatable, so that the table holds only what the bytes held and encodes back to them.</summary>
    private static void FillDefaults(LuaState s, int table, MessageDescriptor message, PbcSchema schema)
    {
        foreach (var field in message.Fields.InDeclarationOrder())
        {
            if (field.IsRepeated || field.IsMap)
            {
                // These cannot come from the shared metatable: a script appending to a shared list
                // would change it for other messages too.
                EnsureList(s, table, field);
            }
        }

        // Built at the first message of a type and reused from then on. The first table pushed is
        // the metatable, the second holds the defaults and becomes its __index.
        if (!schema.Metatables.TryGetValue(message.FullName, out var mt))
        {
            s.NewTable();
            s.NewTable();
            foreach (var field in message.Fields.InDeclarationOrder())
            {
                // A proto3 optional field sits in a synthetic oneof, so the ContainingOneof test
                // leaves it out as well and it reads nil when absent.
                if (field.IsRepeated || field.IsMap || field.FieldType is FieldType.Message or FieldType.Group || field.ContainingOneof is not null)
                {
                    continue;
                }

                PushDefault(s, field, schema.DeclaredDefault(field));
                s.RawSetField(-2, field.Name);
            }

            s.RawSetField(-2, "__index");
            mt = (LuaTable)s.ToObject(-1)!;
            s.Pop(1);
            schema.Metatables[message.FullName] = mt;
        }

        s.Push(mt);
        s.SetMetatable(table);
    }

    /// <summary>
    /// Unlike ListOf, leaves nothing on the stack. A table already filled from the bytes is kept.
    /// </summary>
    private static void EnsureList(LuaState s, int table, FieldDescriptor field)
    {
        if (s.RawGetField(table, field.Name) == LuaType.Nil)
        {
            s.Pop(1);
            s.NewTable();
            s.RawSetField(table, field.Name);
            return;
        }

        s.Pop(1);
    }

    /// <summary>
    /// Pushes one value of the same Lua type ReadValue gives for the field. A null declared text
    /// means the type's own default: zero, false, empty, or an enum's first listed value by name.
    /// </summary>
    private static void PushDefault(LuaState s, FieldDescriptor field, string? declared)
    {
        switch (field.FieldType)
        {
            case FieldType.Double:
                s.PushNumber(declared is null ? 0.0 : ParseFloating(field, declared));
                break;
            case FieldType.Float:
                // The value a float field holds, as a float read from the wire gives it.
                s.PushNumber(declared is null ? 0.0 : (float)ParseFloating(field, declared));
                break;
            case FieldType.Bool:
                s.PushBoolean(declared == "true");
                break;
            case FieldType.String:
                s.PushString(declared ?? string.Empty);
                break;
            case FieldType.Bytes:
                s.PushUtf8(declared is null ? [] : PbcEscapes.Unescape(declared));
                break;
            case FieldType.Enum:
                s.PushString(declared ?? field.EnumType.Values[0].Name);
                break;
            case FieldType.UInt64:
            case FieldType.Fixed64:
                // Wraps like ReadValue does, so a default of 18446744073709551615 also reads as
                // -1. NumberStyles.None refuses signs and spaces.
                s.PushInteger(declared is null ? 0 : ulong.TryParse(declared, NumberStyles.None, CultureInfo.InvariantCulture, out var u)
                    ? unchecked((long)u)
                    : throw BadDefault(field, declared));
                break;
            // The remaining integer types, the unsigned 32-bit ones included, fit in a long.
            // Message and group fields are kept out by the callers.
            default:
                s.PushInteger(declared is null ? 0 : long.TryParse(declared, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
                    ? n
                    : throw BadDefault(field, declared));
                break;
        }
    }

    /// <summary>
    /// The infinities need their own cases because the invariant culture does not parse "inf".
    /// </summary>
    private static double ParseFloating(FieldDescriptor field, string declared) => declared switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.TryParse(declared, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : throw BadDefault(field, declared),
    };

    private static PbcException BadDefault(FieldDescriptor field, string declared) =>
        new($"field '{field.Name}' declares the default '{declared}', which is not a {field.FieldType}");

    /// <summary>
    /// For the excluded types a length-delimited payload is a single element, not a run of them.
    /// </summary>
    private static bool IsPackable(FieldType t) => t is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    /// <summary>
    /// The wire type of one unpacked value. Varint covers the remaining integers, bool and enum.
    /// </summary>
    private static WireFormat.WireType WireTypeOf(FieldType t) => t switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        _ => WireFormat.WireType.Varint,
    };
}
