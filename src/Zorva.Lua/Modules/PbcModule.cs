using Google.Protobuf;
using Zorva.Lua.Modules.Pbc;

namespace Zorva.Lua.Modules;

/// <summary>
/// The built-in module "pbc": protocol-buffers messages between Lua tables and bytes, driven by
/// descriptor sets (the bytes protoc writes with <c>--descriptor_set_out</c>, as
/// <c>ResourceManager.LoadProtoBuf</c> returns them). Each environment keeps its own schema.
/// <list type="bullet">
/// <item><c>register(bytes)</c> → true, or nil and a message. Sets may import files of sets
/// registered before them.</item>
/// <item><c>encode(messageName, table)</c> → bytes, or nil and a message (unknown message, a value
/// of the wrong type). Keys are field names; enums take names or numbers; 64-bit fields take Lua
/// integers (unsigned values above 2^63 as their two's-complement negative).</item>
/// <item><c>decode(messageName, bytes)</c> → table, or nil and a message (unknown message, bad
/// bytes, a wire type that does not exist, a NaN map key, nesting deeper than the free Lua
/// stack). Enums come back as names, absent scalars as their defaults (declared bytes unescaped,
/// declared floats as the float's value), repeated fields as arrays; unknown fields are skipped.</item>
/// </list>
/// Message names are full names with the package (<c>"game.Login"</c>). Groups are not supported.
/// </summary>
public static class PbcModule
{
    public const string Name = "pbc";

    public static void Register(LuaEnvironment env) => env.Preload(Name, Open);

    public static LuaTable Open(LuaEnvironment env)
    {
        var schema = new PbcSchema();
        var t = env.NewTable();
        using (var register = env.CreateFunction(s => RegisterSet(s, schema)))
        using (var encode = env.CreateFunction(s => Encode(s, schema)))
        using (var decode = env.CreateFunction(s => Decode(s, schema)))
        {
            t.RawSet("register", register);
            t.RawSet("encode", encode);
            t.RawSet("decode", decode);
        }

        return t;
    }

    private static int Fail(LuaState s, string message)
    {
        s.PushNil();
        s.PushString(message);
        return 2;
    }

    private static int RegisterSet(LuaState s, PbcSchema schema)
    {
        if (s.TypeOf(1) != LuaType.String)
        {
            return Fail(s, "descriptor bytes expected, got " + s.TypeName(1));
        }

        try
        {
            schema.Register(s.ToBytes(1));
        }
        catch (Exception ex) when (ex is InvalidProtocolBufferException or PbcException or ArgumentException or InvalidOperationException)
        {
            return Fail(s, "bad descriptor set: " + ex.Message);
        }

        s.PushBoolean(true);
        return 1;
    }

    private static int Encode(LuaState s, PbcSchema schema)
    {
        var name = s.TypeOf(1) == LuaType.String ? s.ToStringValue(1)! : string.Empty;
        var message = schema.Find(name);
        if (message is null)
        {
            return Fail(s, $"unknown message '{name}'");
        }

        if (s.TypeOf(2) != LuaType.Table)
        {
            return Fail(s, "table expected, got " + s.TypeName(2));
        }

        var top = s.Top;
        byte[] bytes;
        try
        {
            bytes = PbcEncoder.Encode(s, 2, message);
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or ArgumentException or OverflowException)
        {
            s.SetTop(top);
            return Fail(s, $"encoding {name}: {ex.Message}");
        }

        s.PushUtf8(bytes);
        return 1;
    }

    private static int Decode(LuaState s, PbcSchema schema)
    {
        var name = s.TypeOf(1) == LuaType.String ? s.ToStringValue(1)! : string.Empty;
        var message = schema.Find(name);
        if (message is null)
        {
            return Fail(s, $"unknown message '{name}'");
        }

        if (s.TypeOf(2) != LuaType.String)
        {
            return Fail(s, "bytes expected, got " + s.TypeName(2));
        }

        var top = s.Top;
        try
        {
            PbcDecoder.Decode(s, s.ToBytes(2).ToArray(), message, schema);
        }
        catch (Exception ex) when (ex is InvalidProtocolBufferException or PbcException or InvalidOperationException or ArgumentException or OverflowException)
        {
            s.SetTop(top);
            return Fail(s, $"decoding {name}: {ex.Message}");
        }

        return 1;
    }
}
