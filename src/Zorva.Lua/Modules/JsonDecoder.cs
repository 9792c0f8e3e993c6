using System.Text.Json;
using Zorva.Lua.Interop;
using static Zorva.Lua.Native.LuaNative;

namespace Zorva.Lua.Modules;

/// <summary>
/// Builds Lua values straight from a <see cref="Utf8JsonReader"/> over the text's bytes. The Lua
/// collector is paused meanwhile: everything built is reachable, so a collection would only
/// walk it, and with the collector paused the allocating Lua calls can skip the GC transition.
/// Afterwards the collector is charged with what the decode allocated, so it does the same work
/// it would have done meanwhile (garbage from earlier decodes does not pile up).
/// </summary>
internal unsafe ref struct JsonDecoder
{
    private readonly IntPtr l;
    private readonly int objmt;
    private readonly int arrmt;
    private readonly void* nullMarker;
    private readonly Span<int> sizeHints;
    private byte[]? scratch;

    public JsonDecoder(IntPtr l, int objmt, int arrmt, void* nullMarker, Span<int> sizeHints)
    {
        this.l = l;
        this.objmt = lua_absindex(l, objmt);
        this.arrmt = lua_absindex(l, arrmt);
        this.nullMarker = nullMarker;
        this.sizeHints = sizeHints;
        scratch = null;
    }

    /// <summary>Pushes the decoded document; throws <see cref="JsonException"/> for bad text.</summary>
    public void Decode(ReadOnlySpan<byte> json, int maxDepth)
    {
        var running = lua_gc(l, GcIsRunning, 0) != 0;
        var before = lua_gc(l, GcCount, 0);
        if (running)
        {
            lua_gc(l, GcStop, 0);
        }

        try
        {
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
        }
        finally
        {
            if (running)
            {
                lua_gc(l, GcRestart, 0);
                lua_gc(l, GcStep, Math.Max(0, lua_gc(l, GcCount, 0) - before));
            }
        }
    }

    private void ReadValue(ref Utf8JsonReader reader, int depth)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                lua_checkstack(l, 4);
                var hint = depth < sizeHints.Length ? sizeHints[depth] : 0;
                CreateTableStopped(l, 0, hint);
                lua_pushvalue(l, objmt);
                SetMetatableStopped(l, -2);
                var t = lua_gettop(l);
                var n = 0;
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    PushText(ref reader);
                    reader.Read();
                    ReadValue(ref reader, depth + 1);
                    RawSetStopped(l, t);
                    n++;
                }

                if (depth < sizeHints.Length)
                {
                    sizeHints[depth] = n;
                }

                return;
            }

            case JsonTokenType.StartArray:
            {
                lua_checkstack(l, 4);
                var hint = depth < sizeHints.Length ? sizeHints[depth] : 0;
                CreateTableStopped(l, hint, 0);
                lua_pushvalue(l, arrmt);
                SetMetatableStopped(l, -2);
                var t = lua_gettop(l);
                var i = 0L;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    ReadValue(ref reader, depth + 1);
                    RawSetIStopped(l, t, ++i);
                }

                if (depth < sizeHints.Length)
                {
                    sizeHints[depth] = (int)Math.Min(i, 1 << 16);
                }

                return;
            }

            case JsonTokenType.String:
                PushText(ref reader);
                return;
            case JsonTokenType.Number:
                if (reader.ValueSpan.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0 && reader.TryGetInt64(out var n64))
                {
                    lua_pushinteger(l, n64);
                }
                else
                {
                    lua_pushnumber(l, reader.GetDouble());
                }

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

    private void PushText(ref Utf8JsonReader reader)
    {
        ReadOnlySpan<byte> text;
        if (!reader.ValueIsEscaped)
        {
            text = reader.ValueSpan;
        }
        else
        {
            var need = reader.ValueSpan.Length;
            if (scratch is null || scratch.Length < need)
            {
                scratch = new byte[Math.Max(need, 256)];
            }

            text = scratch.AsSpan(0, reader.CopyString(scratch));
        }

        fixed (byte* p = text)
        {
            byte empty = 0;
            PushLStringStopped(l, p == null ? &empty : p, (nuint)text.Length);
        }
    }
}
