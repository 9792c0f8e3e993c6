/*
 * Compares the pbc Lua module with protoc, which serves as the reference for both encoding and
 * decoding. For each test case the constructor writes the schemas to a new temporary directory,
 * has protoc compile them into one descriptor set and registers that set in a new Lua environment.
 * Bytes and descriptor sets travel to Lua through globals, and results come back through evaluated
 * expressions. Further tests cover defaults, malformed input, floating map keys, nearly full
 * stacks and sets registered one after the other.
 */
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Zorva.Lua.Modules;
using Zorva.Lua.Tests.Fixtures;

namespace Zorva.Lua.Tests;

/// <summary>The "pbc" codec, checked byte for byte against protoc itself.</summary>
public sealed class PbcTests : IDisposable
{
    /// <summary>
    /// Kept apart from the login schema so that an import exists to resolve. The zero member
    /// KIND_NONE is what an unset kind reads as.
    /// </summary>
    private const string Common = """
        syntax = "proto3";
        package game;
        enum Kind { KIND_NONE = 0; KIND_HERO = 1; KIND_BOSS = 2; }
        message Vec { float x = 1; float y = 2; }
        """;

    /// <summary>
    /// The field numbers are part of the tests: the hex input 6A in Invalid_wire_types_are_named is
    /// 13 * 8 + 2, the tag of pos. Renumbering a field here means rewriting such bytes.
    /// </summary>
    private const string Login = """
        syntax = "proto3";
        package game;
        import "common.proto";
        message Item { int32 id = 1; string name = 2; Kind kind = 3; }
        message Login {
          string account = 1;
          int64 uid = 2;
          uint64 big = 3;
          sint32 delta = 4;
          fixed32 f32 = 5;
          sfixed64 sf64 = 6;
          double ratio = 7;
          bool ok = 8;
          bytes blob = 9;
          repeated int32 scores = 10;
          repeated string tags = 11;
          repeated Item items = 12;
          Vec pos = 13;
          Kind kind = 14;
          map<string, int32> counts = 15;
          oneof choice { string text = 16; int32 number = 17; }
          repeated sint64 deltas = 18;
          repeated double weights = 19;
        }
        """;

    /// <summary>
    /// Being proto2, this schema has declared defaults, a required field and both list layouts:
    /// field 4 is written unpacked and field 5 packed. The escapes in Defaults are for protoc to
    /// read, since the raw literal leaves them untouched.
    /// </summary>
    private const string Legacy = """
        syntax = "proto2";
        package old;
        message Config {
          enum Color { RED = 0; GREEN = 1; BLUE = 2; }
          required int32 id = 1;
          optional string name = 2 [default = "none"];
          optional int32 level = 3 [default = 5];
          repeated int32 unpacked = 4;
          repeated int32 packed = 5 [packed = true];
          optional Color color = 6 [default = GREEN];
          optional uint64 huge = 7;
        }
        message Defaults {
          optional bytes raw = 1 [default = "\001\000\377"];
          optional bytes text = 2 [default = "a\nb\\\"c\'\x41\177\t"];
          optional float tenth = 3 [default = 0.1];
          optional float big = 4 [default = 3.4e38];
          optional float low = 5 [default = -inf];
          optional double dtenth = 6 [default = 0.1];
          optional float nothing = 7 [default = nan];
          optional string accent = 8 [default = "\303\251t\303\251"];
          optional float third = 9 [default = -0.3333333333];
        }
        """;

    /// <summary>
    /// The message contains itself directly, in a list and as a map value, so a test can nest it as
    /// deeply as it likes.
    /// </summary>
    private const string Tree = """
        syntax = "proto3";
        package tree;
        message Node { Node child = 1; int32 v = 2; repeated Node kids = 3; map<string, Node> named = 4; }
        """;

    /// <summary>
    /// xUnit creates an instance per test case, so cases share neither files nor registered
    /// messages.
    /// </summary>
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("zorva-pbc-");
    private readonly LuaEnvironment env = new();

    public PbcTests()
    {
        File.WriteAllText(Path.Combine(dir.FullName, "common.proto"), Common);
        File.WriteAllText(Path.Combine(dir.FullName, "login.proto"), Login);
        File.WriteAllText(Path.Combine(dir.FullName, "legacy.proto"), Legacy);
        File.WriteAllText(Path.Combine(dir.FullName, "tree.proto"), Tree);
        // With --include_imports the set also carries common.proto. Without it, registering the
        // login schema would fail as Sets_may_import_files_registered_earlier shows.
        Protoc.Run(dir.FullName, "--descriptor_set_out=all.pb --include_imports login.proto legacy.proto tree.proto");
        PbcModule.Register(env);
        env.Run("pbc = require('pbc')");
        Register(File.ReadAllBytes(Path.Combine(dir.FullName, "all.pb")));
    }

    public void Dispose()
    {
        // The whole directory goes, including the descriptor sets that protoc wrote into it.
        env.Dispose();
        dir.Delete(true);
    }

    /// <summary>
    /// Hands the set to Lua through a global, because binary data cannot be pasted into script
    /// text. It may be called again on the same environment, as the floating-key test does to add a
    /// schema.
    /// </summary>
    private void Register(byte[] set)
    {
        env.Globals.Set("set", set);
        Assert.True(env.Eval<bool>("pbc.register(set)"));
    }

    /// <summary>
    /// The table argument is Lua source, so it can be a literal or an expression such as a decode
    /// call. The assert turns the module's nil and message into a raised error, which then appears
    /// as the text of the failed assertion.
    /// </summary>
    private byte[] Encode(string message, string table)
    {
        var r = env.DoString($"return assert(pbc.encode('{message}', {table}))", out byte[] bytes);
        Assert.True(r.Success, r.ToString());
        return bytes;
    }

    /// <summary>
    /// Sends protobuf text format to protoc and gets wire bytes back. The tree schema is not on the
    /// command line, so only game and old messages can be used here and in ProtocDecode.
    /// </summary>
    private byte[] ProtocEncode(string message, string text) =>
        Protoc.Run(dir.FullName, $"--encode={message} login.proto legacy.proto", Encoding.UTF8.GetBytes(text));

    private string ProtocDecode(string message, byte[] bytes) =>
        Encoding.UTF8.GetString(Protoc.Run(dir.FullName, $"--decode={message} login.proto legacy.proto", bytes));

    /// <summary>
    /// Each row gives the same message as a Lua table and as protobuf text. 9007199254740993 is
    /// 2^53 + 1, which a detour through a double would change, and -1 in a uint64 field stands for
    /// 18446744073709551615. Empty proto3 fields are left out, yet an empty text is written because
    /// it belongs to a oneof; a proto2 level of 5 is written although it equals its default. The
    /// map has one entry because Lua tables have no fixed key order, and a second could make the
    /// bytes vary.
    /// </summary>
    public static TheoryData<string, string, string> Messages => new()
    {
        { "game.Login", "{}", "" },
        { "game.Login", "{ account = 'bob', uid = 9007199254740993, ok = true }", "account: \"bob\" uid: 9007199254740993 ok: true" },
        { "game.Login", "{ big = -1, delta = -5, f32 = 4294967295, sf64 = -2, ratio = 0.25 }", "big: 18446744073709551615 delta: -5 f32: 4294967295 sf64: -2 ratio: 0.25" },
        { "game.Login", "{ blob = 'a\\0b', scores = { 1, -2, 300 }, tags = { 'x', 'y' } }", "blob: \"a\\000b\" scores: 1 scores: -2 scores: 300 tags: \"x\" tags: \"y\"" },
        { "game.Login", "{ items = { { id = 1, name = 'sword', kind = 'KIND_HERO' }, { id = 2, kind = 2 } }, pos = { x = 1.5, y = -2 } }", "items { id: 1 name: \"sword\" kind: KIND_HERO } items { id: 2 kind: KIND_BOSS } pos { x: 1.5 y: -2 }" },
        { "game.Login", "{ kind = 'KIND_BOSS', counts = { gold = 7 }, number = 0, deltas = { -1, 1 }, weights = { 0.5 } }", "kind: KIND_BOSS counts { key: \"gold\" value: 7 } number: 0 deltas: -1 deltas: 1 weights: 0.5" },
        { "game.Login", "{ account = '', uid = 0, kind = 'KIND_NONE', text = '' }", "text: \"\"" },
        { "old.Config", "{ id = 3 }", "id: 3" },
        { "old.Config", "{ id = 1, name = 'none', level = 5, unpacked = { 1, 2 }, packed = { 3, 4 }, color = 'RED', huge = -1 }", "id: 1 name: \"none\" level: 5 unpacked: 1 unpacked: 2 packed: 3 packed: 4 color: RED huge: 18446744073709551615" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Encodes_the_same_bytes_as_protoc_and_decodes_its_bytes(string message, string table, string text)
    {
        // Hex strings are compared rather than arrays, so a failure shows the differing bytes in
        // readable form.
        var ours = Encode(message, table);
        var theirs = ProtocEncode(message, text);
        Assert.Equal(Convert.ToHexString(theirs), Convert.ToHexString(ours));

        // Their bytes through our decoder and encoder come back unchanged, and protoc reads ours.
        env.Globals.Set("theirs", theirs);
        // Decoding fills in defaults that were not on the wire, such as level 5 for a Config
        // holding only an id. Encoding that table again must not write them, or the bytes would
        // grow.
        var again = Encode(message, $"assert(pbc.decode('{message}', theirs))");
        Assert.Equal(Convert.ToHexString(theirs), Convert.ToHexString(again));
        Assert.Equal(ProtocDecode(message, theirs), ProtocDecode(message, ours));
    }

    [Fact]
    public void Decoded_tables_have_names_defaults_and_64_bit_integers()
    {
        // Several parts are left out on purpose: the item has no kind, and the second map entry
        // has no value.
        var bytes = ProtocEncode("game.Login", "uid: -9223372036854775808 big: 18446744073709551615 items { id: 5 } kind: KIND_HERO scores: 1 scores: 2 counts { key: \"a\" value: 1 } counts { key: \"b\" }");
        env.Globals.Set("b", bytes);
        env.Run("m = assert(pbc.decode('game.Login', b))");
        Assert.Equal(long.MinValue, env.Eval<long>("m.uid"));
        // Lua integers are signed 64-bit, so the largest uint64 keeps its bits and reads as -1.
        Assert.Equal(-1L, env.Eval<long>("m.big"));
        Assert.Equal("KIND_HERO", env.Eval<string>("m.kind"));
        Assert.Equal("KIND_NONE", env.Eval<string>("m.items[1].kind"));
        Assert.Equal(string.Empty, env.Eval<string>("m.account"));
        Assert.False(env.Eval<bool>("m.ok"));
        Assert.Equal(2L, env.Eval<long>("#m.scores"));
        // An absent list is an empty table, not nil, so scripts can take its length without a
        // check.
        Assert.Equal(0L, env.Eval<long>("#m.tags"));
        Assert.Equal(1L, env.Eval<long>("m.counts.a"));
        // A map entry that arrives without a value still counts and gets the value type's zero.
        Assert.Equal(0L, env.Eval<long>("m.counts.b"));
        // Absent messages and oneof members stay nil, since a default would hide that nothing was
        // sent.
        Assert.True(env.Eval<bool>("m.pos == nil and m.text == nil and m.number == nil"));

        env.Globals.Set("c", ProtocEncode("old.Config", "id: 9"));
        env.Run("c = assert(pbc.decode('old.Config', c))");
        Assert.Equal("none", env.Eval<string>("c.name"));
        Assert.Equal(5L, env.Eval<long>("c.level"));
        Assert.Equal("GREEN", env.Eval<string>("c.color"));
    }

    /// <summary>
    /// The bytes read as follows: 08 07 is id 7; 98 06 01 is field 99 with varint 1; 92 06 03 and
    /// three bytes is field 98; 28 05 and 28 06 are two single elements of field 5; 22 02 01 02 is
    /// field 4 as one packed block of two. Each tag is the field number times 8 plus the wire type,
    /// so 99 * 8 + 0 = 792 is written 98 06.
    /// </summary>
    [Fact]
    public void Unknown_fields_are_skipped_and_packed_or_unpacked_both_read()
    {
        // Field 99 (varint) and 98 (bytes) are unknown to old.Config; 5 arrives unpacked, 4 packed.
        var bytes = Convert.FromHexString("08079806" + "01" + "920603616263" + "2805" + "2806" + "22020102");
        env.Globals.Set("b", bytes);
        env.Run("m = assert(pbc.decode('old.Config', b))");
        Assert.Equal(7L, env.Eval<long>("m.id"));
        Assert.Equal("5,6", env.Eval<string>("table.concat(m.packed, ',')"));
        Assert.Equal("1,2", env.Eval<string>("table.concat(m.unpacked, ',')"));
    }

    /// <summary>
    /// The module returns nil and a message instead of raising. In the second malformed input,
    /// bytes 10 and 50 announce a string of 50 bytes, but only three follow. A fixed32 refuses -1,
    /// unlike the uint64 field, which takes it as a bit pattern.
    /// </summary>
    [Theory]
    [InlineData("pbc.decode('game.Nope', '')", "unknown message 'game.Nope'")]
    [InlineData("pbc.encode('game.Nope', {})", "unknown message 'game.Nope'")]
    [InlineData("pbc.decode('game.Login', '\\255\\255\\255')", "decoding game.Login")]
    [InlineData("pbc.decode('game.Login', '\\10\\50abc')", "decoding game.Login")]
    [InlineData("pbc.encode('game.Login', { uid = 'x' })", "field 'uid' needs an integer")]
    [InlineData("pbc.encode('game.Login', { kind = 'KIND_WHAT' })", "not a value of game.Kind")]
    [InlineData("pbc.encode('game.Login', { scores = 5 })", "needs a table")]
    [InlineData("pbc.encode('game.Login', { f32 = -1 })", "32 unsigned bits")]
    [InlineData("pbc.register('not a descriptor set')", "bad descriptor set")]
    [InlineData("pbc.register('')", "bad descriptor set")]
    public void Bad_input_gives_nil_and_a_message(string call, string message)
    {
        env.Run($"r, msg = {call}");
        Assert.True(env.Eval<bool>("r == nil"));
        Assert.Contains(message, env.Eval<string>("msg"));
    }

    // Declared defaults are the field's own values: bytes unescaped from the descriptor's text,
    // floats as the 32-bit value the field holds (the same as a float read from the wire).
    [Theory]
    [InlineData("raw", "'\\1\\0\\255'")]
    [InlineData("text", "'a\\nb\\\\\"c\\'A\\127\\t'")]
    [InlineData("tenth", "string.unpack('<f', string.pack('<f', 0.1))")]
    [InlineData("big", "string.unpack('<f', string.pack('<f', 3.4e38))")]
    [InlineData("low", "-math.huge")]
    [InlineData("dtenth", "0.1")]
    [InlineData("accent", "'\\u{e9}t\\u{e9}'")]
    [InlineData("third", "string.unpack('<f', string.pack('<f', -0.3333333333))")]
    public void Declared_defaults_have_the_field_type(string field, string expected)
    {
        // No bytes at all is a valid message here because every field of Defaults is optional, so
        // what is read can only come from the declared defaults.
        env.Run("d = assert(pbc.decode('old.Defaults', ''))");
        Assert.True(env.Eval<bool>($"rawequal(d.{field}, {expected}) or d.{field} == {expected}"), env.Eval<string>($"('%q'):format(d.{field})"));
        // Lua treats 1 and 1.0 as equal, so the number subtype is compared separately. For strings
        // math.type gives nil, and both sides then become 'none'.
        Assert.Equal(env.Eval<string>($"math.type({expected})") ?? "none", env.Eval<string>($"math.type(d.{field})") ?? "none");
    }

    [Fact]
    public void A_nan_float_default_reads_nan()
    {
        env.Run("d = assert(pbc.decode('old.Defaults', ''))");
        // NaN is the one value that differs from itself. The next check shows the 32-bit rounding:
        // the field holds about 0.100000001, not the double 0.1.
        Assert.True(env.Eval<bool>("d.nothing ~= d.nothing"));
        Assert.False(env.Eval<bool>("d.tenth == 0.1"));
    }

    // Wire types 6 and 7 do not exist: the message says so, wherever the field sits.
    [Theory]
    [InlineData("game.Login", "0F", "wire type 7")]
    [InlineData("game.Login", "0E", "wire type 6")]
    [InlineData("game.Login", "08010F", "wire type 7")]
    [InlineData("game.Login", "6A010F", "wire type 7")]
    [InlineData("old.Config", "9F06", "wire type 7")]
    [InlineData("old.Config", "08019E0601", "wire type 6")]
    public void Invalid_wire_types_are_named(string message, string hex, string error)
    {
        // The low three bits of a tag are the wire type. 0F is field 1 with type 7, 6A 01 0F hides
        // the same tag inside the nested pos, and 9F 06 is 799, field 99 with type 7, so an
        // unknown field is refused as well.
        env.Globals.Set("b", Convert.FromHexString(hex));
        env.Run($"ok, r, msg = pcall(pbc.decode, '{message}', b)");
        // The pcall separates the two ways to fail: ok must be true, meaning nothing was raised,
        // while r is nil.
        Assert.True(env.Eval<bool>("ok and r == nil"));
        Assert.Contains(error, env.Eval<string>("msg"));
        Assert.DoesNotContain("zero", env.Eval<string>("msg"));
    }

    // Map keys of a floating type are refused by protoc but not by every sender. A NaN key
    // cannot index a Lua table: the decode fails with a message; other keys read as usual.
    [Theory]
    [InlineData("0A0B09000000000000F87F1001", "NaN")]
    [InlineData("0A0B09000000000000F8FF1001", "NaN")]
    [InlineData("12070D0000C07F1001", "NaN")]
    [InlineData("0A0B09000000000000F83F1002", null)]
    [InlineData("0A0B09000000000000F07F1003", null)]
    [InlineData("12070D0000C03F1004", null)]
    public void Floating_map_keys(string hex, string? error)
    {
        // 0A 0B opens an entry of d with 11 bytes: tag 09, a little-endian double key, then 10 and
        // the value. 12 07 opens an entry of f, whose float key takes four bytes. The keys ending
        // in F87F, F8FF and C07F are NaN, F83F and C03F end 1.5, and F07F ends infinity.
        RegisterFloatKeyedMaps();
        env.Globals.Set("b", Convert.FromHexString(hex));
        env.Run("ok, r, msg = pcall(pbc.decode, 'fm.Holder', b)");
        Assert.True(env.Eval<bool>("ok"), env.Eval<string>("tostring(r)"));
        if (error is null)
        {
            // One condition serves the three valid rows, each of which satisfies a different part
            // of it through its own value, 2, 3 or 4.
            Assert.True(env.Eval<bool>("r ~= nil and (r.d[1.5] == 2 or r.d[math.huge] == 3 or r.f[1.5] == 4)"), env.Eval<string>("tostring(msg)"));
        }
        else
        {
            Assert.True(env.Eval<bool>("r == nil"));
            Assert.Contains(error, env.Eval<string>("msg"));
        }
    }

    // Nested messages take stack room per level: with the stack nearly full that is an error
    // result, never a push past the stack's end; with room to spare the same call works.
    [Theory]
    [InlineData("encode", 60)]
    [InlineData("encode", 150)]
    [InlineData("decode", 60)]
    [InlineData("decode", 150)]
    public void A_nearly_full_stack_gives_an_error_result(string op, int spare)
    {
        StackFill.Install(env);
        // Builds 95 levels, each reached through the second element of kids, with a sibling and a
        // map entry beside the path. The bytes are made while the stack still has room. Even the
        // larger spare of 150 is less than two per level, so neither call can be satisfied by a
        // shallow message.
        env.Run("""
            deep = { v = 1 }
            local t = deep
            for i = 1, 95 do t.kids = { { v = -i }, { v = i, named = { x = { v = 0 } } } }; t = t.kids[2] end
            deep_bytes = assert(pbc.encode('tree.Node', deep))
            """);
        var args = op == "encode" ? "'tree.Node', deep" : "'tree.Node', deep_bytes";
        env.Run($"kind, msg = outcome(with_spare({spare}, pbc.{op}, {args}))");
        Assert.Equal("error", env.Eval<string>("kind"));
        Assert.Contains("Lua stack", env.Eval<string>("msg"));

        // The same call with ample room must succeed, which shows that the refusal came from the
        // stack and not from the data, and that the failed call did no lasting harm.
        env.Run($"kind, loose = outcome(with_spare(100000, pbc.{op}, {args}))");
        Assert.Equal("value", env.Eval<string>("kind"));
        // An encode is compared directly. A decoded table cannot be, so it is encoded again; the
        // single-entry maps keep those bytes independent of key order.
        Assert.True(env.Eval<bool>(op == "encode"
            ? "loose == deep_bytes"
            : "pbc.encode('tree.Node', loose) == deep_bytes"));
    }

    // A set protoc would refuse: maps keyed by double (field d) and float (field f).
    private void RegisterFloatKeyedMaps()
    {
        static DescriptorProto Entry(string name, FieldDescriptorProto.Types.Type keyType) => new()
        {
            Name = name,
            Options = new MessageOptions { MapEntry = true },
            Field =
            {
                new FieldDescriptorProto { Name = "key", Number = 1, Label = FieldDescriptorProto.Types.Label.Optional, Type = keyType },
                new FieldDescriptorProto { Name = "value", Number = 2, Label = FieldDescriptorProto.Types.Label.Optional, Type = FieldDescriptorProto.Types.Type.Int32 },
            },
        };

        // Builds the repeated message field behind a map. The entry name is appended to the Holder
        // scope, so it must match one of the nested types declared below.
        static FieldDescriptorProto Map(string name, int number, string entry) => new()
        {
            Name = name,
            Number = number,
            Label = FieldDescriptorProto.Types.Label.Repeated,
            Type = FieldDescriptorProto.Types.Type.Message,
            TypeName = ".fm.Holder." + entry,
        };

        var file = new FileDescriptorProto
        {
            Name = "fm.proto",
            Package = "fm",
            Syntax = "proto3",
            MessageType =
            {
                new DescriptorProto
                {
                    Name = "Holder",
                    Field = { Map("d", 1, "DEntry"), Map("f", 2, "FEntry") },
                    NestedType =
                    {
                        Entry("DEntry", FieldDescriptorProto.Types.Type.Double),
                        Entry("FEntry", FieldDescriptorProto.Types.Type.Float),
                    },
                },
            },
        };
        Register(new FileDescriptorSet { File = { file } }.ToByteArray());
    }

    [Fact]
    public void Sets_may_import_files_registered_earlier()
    {
        // A new environment is needed because the constructor has already registered common.proto
        // in the shared one.
        using var fresh = new LuaEnvironment();
        PbcModule.Register(fresh);
        fresh.Run("pbc = require('pbc')");
        // Run without --include_imports, so each set holds only its own file and login.pb merely
        // refers to common.proto.
        Protoc.Run(dir.FullName, "--descriptor_set_out=common.pb common.proto");
        Protoc.Run(dir.FullName, "--descriptor_set_out=login.pb login.proto");
        fresh.Globals.Set("login", File.ReadAllBytes(Path.Combine(dir.FullName, "login.pb")));
        fresh.Globals.Set("common", File.ReadAllBytes(Path.Combine(dir.FullName, "common.pb")));
        // No assert here, since this call is meant to fail and its message is read next. The
        // refusal must leave nothing behind that blocks the same set, which is registered again
        // once common is known.
        fresh.Run("r, msg = pbc.register(login)");
        Assert.Contains("not registered", fresh.Eval<string>("msg"));
        fresh.Run("assert(pbc.register(common)); assert(pbc.register(login))");
        // Item takes its kind from the other set, so writing and reading the name KIND_BOSS proves
        // that the reference was resolved across both.
        fresh.Run("b = assert(pbc.encode('game.Item', { id = 3, kind = 'KIND_BOSS' }))");
        Assert.Equal("KIND_BOSS", fresh.Eval<string>("pbc.decode('game.Item', b).kind"));
    }
}
