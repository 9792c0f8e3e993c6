using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Zorva.Lua.Modules;

/// <summary>
/// The built-in module "rapidjson": JSON between Lua values and text, on System.Text.Json.
/// <list type="bullet">
/// <item><c>encode(value[, options])</c> → text. Options: <c>pretty</c> (indented), <c>sort_keys</c>
/// (object keys in byte order). Tables marked by <c>array()</c> or with keys 1..n encode as arrays,
/// every other table (the empty one included) as an object; integers stay integers and floats
/// stay floats (whole ones written with ".0", -0.0 with its sign). Functions, userdata,
/// non-finite numbers, strings that are not UTF-8, nesting deeper than <see cref="MaxDepth"/>
/// (cycles included) or deeper than the free Lua stack raise an error.</item>
/// <item><c>decode(text)</c> → value, or nil and a message for invalid JSON, a \u escape of a
/// lone surrogate, a number beyond the doubles, nesting deeper than <see cref="MaxDepth"/> or
/// than the free Lua stack. Objects and arrays come back marked, so empty arrays survive a
/// round trip; JSON null becomes <c>null</c>.</item>
/// <item><c>load(path)</c>, <c>dump(value, path[, options])</c>: the same through a file; I/O
/// failures give nil and a message.</item>
/// <item><c>null</c>: the value that stands for JSON null; <c>object([t])</c>, <c>array([t])</c> mark a
/// table (a new one without argument) and return it.</item>
/// </list>
/// </summary>
public static unsafe class RapidJsonModule
{
    public const string Name = "rapidjson";

    public const int MaxDepth = 128;

    internal static readonly void* NullMarker = NativeMemory.Alloc(1);

    private const string Glue = """
local encode, decode, load, dump, null = ...
local setmetatable = setmetatable
local objmt = { __jsontype = 'object' }
local arrmt = { __jsontype = 'array' }
local M = { _NAME = 'rapidjson', null = null }
-- What the last decode allocated, charged to the collector when the next one starts.
local charge = {}
function M.object(t) return setmetatable(t or {}, objmt) end
function M.array(t) return setmetatable(t or {}, arrmt) end
function M.encode(v, opt) return encode(v, opt, objmt, arrmt) end
function M.decode(s) return decode(s, objmt, arrmt, charge) end
function M.load(path) return load(path, objmt, arrmt, charge) end
function M.dump(v, path, opt) return dump(v, path, opt, objmt, arrmt) end
return M
""";

    private static readonly JavaScriptEncoder Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    public static void Register(LuaEnvironment env) => env.Preload(Name, Open);

    public static LuaTable Open(LuaEnvironment env)
    {
        env.LoadString(Glue, "=rapidjson", out var glue).ThrowIfFailed();
        using var g = glue!;
        using var encode = env.CreateFunction(Encode);
        using var decode = env.CreateFunction(Decode);
        using var load = env.CreateFunction(Load);
        using var dump = env.CreateFunction(Dump);
        using var nullValue = env.CreateFunction(PushNullMarker);
        nullValue.Call(out object? marker).ThrowIfFailed();
        var r = g.CallMany([encode, decode, load, dump, marker], out var results);
        r.ThrowIfFailed();
        return (LuaTable)results[0]!;
    }

    private static int PushNullMarker(LuaState s)
    {
        s.PushLightUserdata(NullMarker);
        return 1;
    }

    // encode(value, options, objmt, arrmt)
    private static int Encode(LuaState s)
    {
        CheckHidden(s, 3, 4, 0);
        using var text = EncodeToBuffer(s, 1, 2, 3, 4);
        s.PushUtf8(text.WrittenSpan);
        return 1;
    }

    // dump(value, path, options, objmt, arrmt)
    private static int Dump(LuaState s)
    {
        CheckHidden(s, 4, 5, 0);
        var path = s.ToStringValue(2) ?? throw new ArgumentException("path expected");
        using var text = EncodeToBuffer(s, 1, 3, 4, 5);
        try
        {
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
            file.Write(text.WrittenSpan);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            s.PushNil();
            s.PushString(ex.Message);
            return 2;
        }

        s.PushBoolean(true);
        return 1;
    }

    /// <summary>The module's own tables ride along as arguments of the functions below; a script
    /// that digs those functions out must not get anything else past them.</summary>
    private static void CheckHidden(LuaState s, int objmt, int arrmt, int charge)
    {
        if (s.TypeOf(objmt) != LuaType.Table || s.TypeOf(arrmt) != LuaType.Table || (charge != 0 && s.TypeOf(charge) != LuaType.Table))
        {
            throw new ArgumentException("rapidjson: called without the module's own tables");
        }
    }

    // decode(text, objmt, arrmt, charge)
    private static int Decode(LuaState s)
    {
        if (!HasHidden(s, 2, 3, 4))
        {
            return HiddenMissing(s);
        }

        if (s.TypeOf(1) != LuaType.String)
        {
            s.PushNil();
            s.PushString("string expected, got " + s.TypeName(1));
            return 2;
        }

        return DecodeBytes(s, s.ToBytes(1), 2, 3, 4);
    }

    // load(path, objmt, arrmt, charge)
    private static int Load(LuaState s)
    {
        if (!HasHidden(s, 2, 3, 4))
        {
            return HiddenMissing(s);
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(s.ToStringValue(1) ?? throw new ArgumentException("path expected"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            s.PushNil();
            s.PushString(ex.Message);
            return 2;
        }

        return DecodeBytes(s, bytes, 2, 3, 4);
    }

    private static bool HasHidden(LuaState s, int objmt, int arrmt, int charge) =>
        s.TypeOf(objmt) == LuaType.Table && s.TypeOf(arrmt) == LuaType.Table && s.TypeOf(charge) == LuaType.Table;

    private static int HiddenMissing(LuaState s)
    {
        s.PushNil();
        s.PushString("rapidjson: called without the module's own tables");
        return 2;
    }

    private static int DecodeBytes(LuaState s, ReadOnlySpan<byte> json, int objmt, int arrmt, int charge)
    {
        var top = s.Top;
        try
        {
            Span<int> hints = stackalloc int[16];
            Span<byte> keyBytes = stackalloc byte[JsonKeyCache.Slots * JsonKeyCache.MaxKeyLength];
            Span<byte> keyLengths = stackalloc byte[JsonKeyCache.Slots];
            new JsonDecoder(s.Pointer, objmt, arrmt, charge, NullMarker, hints, keyBytes, keyLengths).Decode(json, MaxDepth);
            return 1;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            s.SetTop(top);
            s.PushNil();
            s.PushString(ex.Message);
            return 2;
        }
    }

    private static PooledBufferWriter EncodeToBuffer(LuaState s, int value, int options, int objmt, int arrmt)
    {
        var pretty = false;
        var sortKeys = false;
        if (s.TypeOf(options) == LuaType.Table)
        {
            s.RawGetField(options, "pretty");
            pretty = s.ToBoolean(-1);
            s.RawGetField(options, "sort_keys");
            sortKeys = s.ToBoolean(-1);
            s.Pop(2);
        }

        var top = s.Top;
        var buffer = new PooledBufferWriter();

        using var pause = LuaCollectorPause.Begin(s);
        try
        {
            using var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = pretty, Encoder = Encoder, MaxDepth = MaxDepth + 1 });
            var encoder = new JsonEncoder(s, writer, s.AbsIndex(objmt), s.AbsIndex(arrmt), sortKeys);
            encoder.Write(s.AbsIndex(value), 0);
            writer.Flush();
            return buffer;
        }
        catch
        {
            buffer.Dispose();
            s.SetTop(top);
            throw;
        }
    }
}
