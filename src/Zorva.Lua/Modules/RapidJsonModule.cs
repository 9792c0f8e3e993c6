using System.Buffers;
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
/// every other table (the empty one included) as an object; integers stay integers and whole
/// floats keep a ".0". Functions, userdata, non-finite numbers and nesting deeper than
/// <see cref="MaxDepth"/> (cycles included) raise an error.</item>
/// <item><c>decode(text)</c> → value, or nil and a message for invalid JSON or nesting deeper
/// than <see cref="MaxDepth"/>. Objects and arrays come back marked, so empty arrays survive a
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
        var text = EncodeToBytes(s, 1, 2, 3, 4);
        s.PushUtf8(text.WrittenSpan);
        return 1;
    }

    // dump(value, path, options, objmt, arrmt)
    private static int Dump(LuaState s)
    {
        var path = s.ToStringValue(2) ?? throw new ArgumentException("path expected");
        var text = EncodeToBytes(s, 1, 3, 4, 5);
        try
        {
            File.WriteAllBytes(path, text.WrittenSpan.ToArray());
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

    // decode(text, objmt, arrmt, charge)
    private static int Decode(LuaState s)
    {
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
        catch (JsonException ex)
        {
            s.SetTop(top);
            s.PushNil();
            s.PushString(ex.Message);
            return 2;
        }
    }

    private static ArrayBufferWriter<byte> EncodeToBytes(LuaState s, int value, int options, int objmt, int arrmt)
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

        var buffer = new ArrayBufferWriter<byte>();
        using var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = pretty, Encoder = Encoder, MaxDepth = MaxDepth + 1 });
        var encoder = new JsonEncoder(s, writer, s.AbsIndex(objmt), s.AbsIndex(arrmt), sortKeys);
        encoder.Write(s.AbsIndex(value), 0);
        writer.Flush();
        return buffer;
    }
}
