using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Zorva.Lua.Modules;

/// <summary>
/// Writes a Lua value as JSON: tables as arrays or objects by their marks and keys. Uses raw
/// access only and runs with the Lua collector stopped (no finaliser can change a table under a
/// traversal), so nothing here raises a Lua error; every failure is an exception.
/// </summary>
internal readonly unsafe struct JsonEncoder(LuaState s, Utf8JsonWriter writer, int objmt, int arrmt, bool sortKeys)
{
    public void Write(int idx, int depth)
    {
        switch (s.TypeOf(idx))
        {
            case LuaType.Nil:
            case LuaType.None:
                writer.WriteNullValue();
                return;
            case LuaType.Boolean:
                writer.WriteBooleanValue(s.ToBoolean(idx));
                return;
            case LuaType.Number:
                WriteNumber(idx);
                return;
            case LuaType.String:
                writer.WriteStringValue(Utf8Text(idx));
                return;
            case LuaType.LightUserdata when s.ToLightUserdata(idx) == RapidJsonModule.NullMarker:
                writer.WriteNullValue();
                return;
            case LuaType.Table:
                if (depth >= RapidJsonModule.MaxDepth)
                {
                    throw new InvalidOperationException($"nesting deeper than {RapidJsonModule.MaxDepth} levels (a cycle?)");
                }

                // A metatable and its mark, or a key and its value, plus what a nested level takes first.
                if (!s.CheckStack(6))
                {
                    throw new InvalidOperationException("nesting too deep for the free Lua stack");
                }

                if (IsArray(idx))
                {
                    WriteArray(idx, depth);
                }
                else
                {
                    WriteObject(idx, depth);
                }

                return;
            default:
                throw new InvalidOperationException("cannot encode a " + s.TypeName(idx));
        }
    }

    private void WriteNumber(int idx)
    {
        if (s.IsInteger(idx))
        {
            s.TryToInteger(idx, out var n);
            writer.WriteNumberValue(n);
            return;
        }

        var d = s.ToNumber(idx);
        if (!double.IsFinite(d))
        {
            throw new InvalidOperationException("cannot encode a non-finite number");
        }

        // The shortest text that reads back as the same double; one without a fraction or an
        // exponent gets ".0", so that whole floats (-0.0 and those past 2^53 included) stay floats.
        Span<byte> text = stackalloc byte[40];
        d.TryFormat(text, out var length, "R", CultureInfo.InvariantCulture);
        if (text[..length].IndexOfAny((byte)'.', (byte)'E', (byte)'e') < 0)
        {
            text[length++] = (byte)'.';
            text[length++] = (byte)'0';
        }

        writer.WriteRawValue(text[..length], skipInputValidation: true);
    }

    /// <summary>A string's bytes; JSON text is UTF-8, so other bytes are refused rather than replaced.</summary>
    private ReadOnlySpan<byte> Utf8Text(int idx)
    {
        var bytes = s.ToBytes(idx);
        return Utf8.IsValid(bytes) ? bytes : throw new InvalidOperationException("cannot encode a string that is not valid UTF-8");
    }

    /// <summary>Marked arrays; unmarked non-empty tables whose keys are all integers from 1 to
    /// their length (holes encode as null).</summary>
    private bool IsArray(int idx)
    {
        if (s.GetMetatable(idx))
        {
            var marked = s.RawEqual(-1, arrmt) ? 1 : s.RawEqual(-1, objmt) ? 0 : -1;
            if (marked < 0)
            {
                s.RawGetField(-1, "__jsontype");
                var kind = s.ToStringValue(-1);
                s.Pop(1);
                marked = kind == "array" ? 1 : kind == "object" ? 0 : -1;
            }

            s.Pop(1);
            if (marked >= 0)
            {
                return marked == 1;
            }
        }

        var length = s.RawLength(idx);
        if (length == 0)
        {
            return false;
        }

        s.PushNil();
        while (s.Next(idx))
        {
            s.Pop(1);
            if (!s.IsInteger(-1) || !s.TryToInteger(-1, out var k) || k < 1 || k > length)
            {
                s.Pop(1);
                return false;
            }
        }

        return true;
    }

    private void WriteArray(int idx, int depth)
    {
        writer.WriteStartArray();
        var n = s.RawLength(idx);
        for (long i = 1; i <= n; i++)
        {
            s.RawGetIndex(idx, i);
            Write(s.AbsIndex(-1), depth + 1);
            s.Pop(1);
        }

        writer.WriteEndArray();
    }

    private void WriteObject(int idx, int depth)
    {
        writer.WriteStartObject();
        if (!sortKeys)
        {
            s.PushNil();
            while (s.Next(idx))
            {
                WriteKey(-2);
                Write(s.AbsIndex(-1), depth + 1);
                s.Pop(1);
            }
        }
        else
        {
            var keys = new List<SortedKey>();
            s.PushNil();
            while (s.Next(idx))
            {
                s.Pop(1);
                var isString = s.TypeOf(-1) == LuaType.String;
                keys.Add(new SortedKey(
                    KeyBytes(-1),
                    isString,
                    !isString && s.IsInteger(-1),
                    s.TryToInteger(-1, out var n) ? n : 0,
                    s.ToNumber(-1)));
            }

            keys.Sort((a, b) => a.Name.AsSpan().SequenceCompareTo(b.Name));
            foreach (var key in keys)
            {
                writer.WritePropertyName(key.Name);
                key.Push(s);
                s.RawGet(idx);
                Write(s.AbsIndex(-1), depth + 1);
                s.Pop(1);
            }
        }

        writer.WriteEndObject();
    }

    private void WriteKey(int idx)
    {
        if (s.TypeOf(idx) == LuaType.String)
        {
            writer.WritePropertyName(Utf8Text(idx));
        }
        else
        {
            writer.WritePropertyName(KeyBytes(idx));
        }
    }

    private byte[] KeyBytes(int idx)
    {
        switch (s.TypeOf(idx))
        {
            case LuaType.String:
                return Utf8Text(idx).ToArray();
            case LuaType.Number:
                var text = s.IsInteger(idx)
                    ? (s.TryToInteger(idx, out var n) ? n : 0).ToString(CultureInfo.InvariantCulture)
                    : s.ToNumber(idx).ToString("R", CultureInfo.InvariantCulture);
                return Encoding.UTF8.GetBytes(text);
            default:
                throw new InvalidOperationException("cannot encode a table key of type " + s.TypeName(idx));
        }
    }

    /// <summary>A key of a sorted object: its text, and the key itself to look the value up again
    /// (a number key and a string key may share a text).</summary>
    private readonly record struct SortedKey(byte[] Name, bool IsString, bool IsInteger, long Integer, double Number)
    {
        public void Push(LuaState s)
        {
            if (IsInteger)
            {
                s.PushInteger(Integer);
            }
            else if (IsString)
            {
                s.PushUtf8(Name);
            }
            else
            {
                s.PushNumber(Number);
            }
        }
    }
}
