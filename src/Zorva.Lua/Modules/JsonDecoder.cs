using System.Text.Json;
using static Zorva.Lua.Native.LuaNative;

namespace Zorva.Lua.Modules;

/// <summary>
/// Builds Lua values straight from a <see cref="Utf8JsonReader"/> over the text's bytes. The Lua
/// collector is paused meanwhile: everything built is reachable, so a collection would only
/// walk it, and with the collector paused the allocating Lua calls can skip the GC transition.
/// </summary>
/// <remarks>
/// What a decode allocated is charged to the collector when the next decode starts, before that
/// one allocates anything. Charged at the end, the step would mark the whole new result (live at
/// that moment) only to free the one before it; at the next start the earlier result is usually
/// garbage already. Every decode is still paid for once, so a loop of decodes stays at about two
/// results. The charge waits in a table of the module's own (one per environment).
/// <para>
/// Arrays gather their values on the stack and get a table of the exact size at the end; objects
/// are sized from the previous object at the same depth (records in a list share a shape), and
/// their keys come from a <see cref="JsonKeyCache"/>. Only raw API calls are used, and the
/// collector is stopped, so nothing here runs Lua code or raises a Lua error short of memory
/// exhaustion.
/// </para>
/// </remarks>
internal unsafe ref struct JsonDecoder
{
    /// <summary>Values an array keeps on the stack before it makes its table and goes on adding one by one.</summary>
    public const int ArrayStackLimit = 1024;

    private const int ArrayStackStep = 32;

    private readonly IntPtr l;
    private readonly int objmt;
    private readonly int arrmt;
    private readonly int charge;
    private readonly void* nullMarker;
    private readonly Span<int> objectHints;
    private readonly Span<byte> keyBytes;
    private readonly Span<byte> keyLengths;
    private JsonKeyCache keys;
    private byte[]? scratch;

    /// <param name="objectHints">Per depth, the key count of the last object seen; zeroed.</param>
    /// <param name="keyBytes">Storage for the key cache (<see cref="JsonKeyCache"/>).</param>
    /// <param name="keyLengths">Storage for the key cache, zeroed.</param>
    /// <param name="charge">Index of the table that keeps the collector charge between decodes.</param>
    public JsonDecoder(IntPtr l, int objmt, int arrmt, int charge, void* nullMarker, Span<int> objectHints, Span<byte> keyBytes, Span<byte> keyLengths)
    {
        this.l = l;
        this.objmt = lua_absindex(l, objmt);
        this.arrmt = lua_absindex(l, arrmt);
        this.charge = lua_absindex(l, charge);
        this.nullMarker = nullMarker;
        this.objectHints = objectHints;
        this.keyBytes = keyBytes;
        this.keyLengths = keyLengths;
        keys = default;
        scratch = null;
    }

    /// <summary>Pushes the decoded document; throws <see cref="JsonException"/> for bad text.</summary>
    public void Decode(ReadOnlySpan<byte> json, int maxDepth)
    {
        // 1 only when running and not inside a finaliser (where lua_gc answers -1 and the
        // collector is held anyway).
        var running = lua_gc(l, GcIsRunning, 0) == 1;
        if (running)
        {
            var owed = PendingCharge();
            if (owed > 0)
            {
                lua_gc(l, GcStep, owed);
            }
        }

        var before = lua_gc(l, GcCount, 0);
        if (running)
        {
            lua_gc(l, GcStop, 0);
        }

        try
        {
            var bottom = lua_gettop(l);
            Reserve(JsonKeyCache.Slots + 1);
            lua_settop(l, bottom + JsonKeyCache.Slots);
            keys = new JsonKeyCache(l, bottom + 1, keyBytes, keyLengths);

            var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = maxDepth });
            if (!reader.Read())
            {
                throw new JsonException("empty document");
            }

            ReadValue(ref reader, 0);
            if (reader.Read())
            {
                throw new JsonException("text after the document");
            }

            // The document replaces the key slots.
            lua_copy(l, -1, bottom + 1);
            lua_settop(l, bottom + 1);
        }
        finally
        {
            if (running)
            {
                lua_gc(l, GcRestart, 0);
                SetPendingCharge(Math.Max(0, lua_gc(l, GcCount, 0) - before));
            }
        }
    }

    // In kilobytes, as lua_gc counts.
    private readonly int PendingCharge()
    {
        if (lua_rawgeti(l, charge, 1) != TNumber)
        {
            Pop(l, 1);
            return 0;
        }

        var kb = lua_tointegerx(l, -1, null);
        Pop(l, 1);
        return (int)Math.Clamp(kb, 0, int.MaxValue);
    }

    // The collector runs again here, so the storing call keeps its GC transition. A stack that
    // cannot grow (the decode failed for that) only loses the charge.
    private readonly void SetPendingCharge(int kb)
    {
        if (lua_checkstack(l, 1) == 0)
        {
            return;
        }

        lua_pushinteger(l, kb);
        lua_rawseti(l, charge, 1);
    }

    private void ReadValue(ref Utf8JsonReader reader, int depth)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                ReadObject(ref reader, depth);
                return;
            case JsonTokenType.StartArray:
                ReadArray(ref reader, depth);
                return;
            case JsonTokenType.String:
                PushString(ref reader);
                return;
            case JsonTokenType.Number:
                PushNumber(ref reader);
                return;
            case JsonTokenType.True:
                lua_pushboolean(l, 1);
                return;
            case JsonTokenType.False:
                lua_pushboolean(l, 0);
                return;
            case JsonTokenType.Null:
                lua_pushlightuserdata(l, nullMarker);
                return;
            default:
                throw new JsonException("unexpected " + reader.TokenType);
        }
    }

    private void ReadObject(ref Utf8JsonReader reader, int depth)
    {
        // The table (its metatable first), a key and a value; nested values reserve their own room.
        Reserve(3);
        var hint = depth < objectHints.Length ? objectHints[depth] : 0;
        NewMarkedTable(0, hint, objmt);
        var n = 0;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            keys.Push(Text(ref reader));
            reader.Read();
            ReadValue(ref reader, depth + 1);
            RawSetStopped(l, -3);
            n++;
        }

        if (depth < objectHints.Length)
        {
            objectHints[depth] = n;
        }
    }

    private void ReadArray(ref Utf8JsonReader reader, int depth)
    {
        // Room for the next values, then the table and its metatable.
        Reserve(ArrayStackStep + 2);
        var n = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            ReadValue(ref reader, depth + 1);
            if (++n == ArrayStackLimit)
            {
                NewMarkedTable(2 * n, 0, arrmt);
                MoveIntoTable(n);
                AppendRest(ref reader, depth, n);
                return;
            }

            if (n % ArrayStackStep == 0)
            {
                Reserve(ArrayStackStep + 2);
            }
        }

        NewMarkedTable(n, 0, arrmt);
        MoveIntoTable(n);
    }

    // The table is at the top with the array's first n values below it: it goes under them and
    // takes them from the top down, so each store lands in the array part made for it.
    private readonly void MoveIntoTable(int n)
    {
        if (n == 0)
        {
            return;
        }

        lua_rotate(l, -(n + 1), 1);
        for (var i = n; i > 0; i--)
        {
            RawSetIStopped(l, -(i + 1), i);
        }
    }

    // A long array: its table is at the top already, the remaining values go in as they come
    // (the values just moved into it left the stack room they had reserved).
    private void AppendRest(ref Utf8JsonReader reader, int depth, long n)
    {
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            ReadValue(ref reader, depth + 1);
            RawSetIStopped(l, -2, ++n);
        }
    }

    private readonly void NewMarkedTable(int narr, int nrec, int mt)
    {
        CreateTableStopped(l, narr, nrec);
        lua_pushvalue(l, mt);
        SetMetatableStopped(l, -2);
    }

    private readonly void PushNumber(ref Utf8JsonReader reader)
    {
        var text = reader.ValueSpan;
        switch (ParseSimpleNumber(text, out var n64, out var d))
        {
            case SimpleNumber.Integer:
                lua_pushinteger(l, n64);
                return;
            case SimpleNumber.Float:
                lua_pushnumber(l, d);
                return;
        }

        if (text.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0 && reader.TryGetInt64(out n64))
        {
            lua_pushinteger(l, n64);
        }
        else if (reader.TryGetDouble(out d) && double.IsFinite(d))
        {
            lua_pushnumber(l, d);
        }
        else
        {
            throw new JsonException($"number out of range at byte {reader.TokenStartIndex}");
        }
    }

    // The forms nearly every number takes, in one pass: an integer of up to 18 digits (cannot
    // overflow) or a decimal fraction of up to 15 digits without exponent, whose digits and
    // power of ten are both exact doubles, so one division rounds correctly. The reader has
    // checked the grammar already; anything else goes to its own parser.
    private static SimpleNumber ParseSimpleNumber(ReadOnlySpan<byte> text, out long integer, out double fraction)
    {
        integer = 0;
        fraction = 0;
        var negative = text.Length > 0 && text[0] == (byte)'-';
        var i = negative ? 1 : 0;
        ulong mantissa = 0;
        var digits = 0;
        for (; i < text.Length; i++)
        {
            var d = (uint)(text[i] - '0');
            if (d > 9)
            {
                break;
            }

            mantissa = (mantissa * 10) + d;
            if (++digits > 18)
            {
                return SimpleNumber.Other;
            }
        }

        if (i == text.Length)
        {
            integer = negative ? -(long)mantissa : (long)mantissa;
            return SimpleNumber.Integer;
        }

        if (text[i] != (byte)'.')
        {
            return SimpleNumber.Other;
        }

        var scale = 0;
        for (i++; i < text.Length; i++)
        {
            var d = (uint)(text[i] - '0');
            if (d > 9)
            {
                return SimpleNumber.Other;
            }

            mantissa = (mantissa * 10) + d;
            scale++;
            if (++digits > 15)
            {
                return SimpleNumber.Other;
            }
        }

        var value = mantissa / PowersOfTen[scale];
        fraction = negative ? -value : value;
        return SimpleNumber.Float;
    }

    private static ReadOnlySpan<double> PowersOfTen => [1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15];

    private void PushString(ref Utf8JsonReader reader)
    {
        var text = Text(ref reader);
        fixed (byte* p = text)
        {
            byte empty = 0;
            PushLStringStopped(l, p == null ? &empty : p, (nuint)text.Length);
        }
    }

    // The token's text, unescaped into the scratch buffer when needed (valid until the next call).
    private ReadOnlySpan<byte> Text(ref Utf8JsonReader reader)
    {
        if (!reader.ValueIsEscaped)
        {
            return reader.ValueSpan;
        }

        var need = reader.ValueSpan.Length;
        if (scratch is null || scratch.Length < need)
        {
            scratch = new byte[Math.Max(need, 256)];
        }

        try
        {
            return scratch.AsSpan(0, reader.CopyString(scratch));
        }
        catch (InvalidOperationException)
        {
            // The one escape the reader accepts but cannot turn into UTF-8: half of a pair.
            throw new JsonException($"string at byte {reader.TokenStartIndex} escapes a lone surrogate");
        }
    }

    private readonly void Reserve(int n)
    {
        if (lua_checkstack(l, n) == 0)
        {
            throw new JsonException("document too large for the Lua stack");
        }
    }

    private enum SimpleNumber
    {
        Other,
        Integer,
        Float,
    }
}
