/*
 * Feeds random Lua values, JSON text and protobuf bytes through the rapidjson and pbc modules
 * inside one Lua environment. The constructor registers the modules, a hand-built tree.Node schema
 * and the stack-filling helpers; the test then sets the globals seed and iterations and runs the
 * Lua script. The script makes its own inputs, counts how the calls end and returns three counts
 * as text. A broken rule is raised inside the script, so it reaches C# as a failed result rather
 * than as a count.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Zorva.Lua.Modules;
using Zorva.Lua.Tests.Fixtures;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Zorva.Lua.Tests;

/// <summary>
/// Random values, texts and bytes through both codecs, at random depths and with the Lua stack
/// filled to random levels: every call ends in a value or an error result, never a crash, and
/// the decoders never raise. The seed is in every failure message.
/// </summary>
public sealed class ModuleFuzzTests : IDisposable
{
    /// <summary>
    /// Each pass picks one of four operations: encode a value and decode its text, decode damaged
    /// JSON, encode a node and decode its bytes, or decode node bytes that are often damaged. What
    /// an encoder produced must decode undamaged before mutate gets it. The run function counts
    /// outcomes and raises if a decoder raised, except for Lua's own stack errors. NaN appears
    /// among the scalars but not the keys, because Lua refuses it as a table index. Half the passes
    /// stay at depth 0 to 8, the others reach up to 160. The literal is raw, so backslashes reach
    /// Lua unchanged.
    /// </summary>
    private const string Fuzz = """
        local json, pbc = require('rapidjson'), require('pbc')
        local random, char, rep = math.random, string.char, string.rep
        math.randomseed(seed)

        local function pick(t) return t[random(#t)] end

        local function bytes(n)
            local b = {}
            for i = 1, n do b[i] = char(random(0, 255)) end
            return table.concat(b)
        end

        local keys = {
            function() return 'k' .. random(1, 50) end,
            function() return bytes(random(0, 6)) end,
            function() return rep('long', random(1, 300)) end,
            function() return random(1, 8) end,
            function() return pick({ math.maxinteger, math.mininteger, 0, -1, 2^63, -0.0, 0.5, math.huge, -math.huge, 1e300 }) end,
            function() return pick({ true, false }) end,
        }

        local scalars = {
            function() return random(-1000, 1000) end,
            function() return random() * 10 ^ random(-300, 300) end,
            function() return pick({ 0/0, math.huge, -math.huge, -0.0, 1e16, 2^53, math.maxinteger, math.mininteger }) end,
            function() return 'text' .. random(1, 9) end,
            function() return bytes(random(0, 12)) end,
            function() return pick({ true, false, json.null }) end,
            function() return pick({ print, coroutine.create(print) }) end,
        }

        -- A value nested `depth` levels down one path, with random siblings along the way.
        local function value(depth)
            local root = {}
            local t = root
            for _ = 1, depth do
                local child = random(3) == 1 and json.array() or {}
                if random(2) == 1 then
                    t[#t + 1] = child
                else
                    local k = pick(keys)()
                    t[k] = child
                end
                for _ = 1, random(0, 2) do
                    local k = random(2) == 1 and #t + 1 + random(0, 1) or pick(keys)()
                    t[k] = random(12) == 1 and pick(scalars)() or random(100)
                end
                t = child
            end
            return root
        end

        local function mutate(s)
            local n = #s
            local how = random(6)
            if n == 0 or how == 1 then return s .. pick({ '\\uD800', '\\uDC00"', '[', '{"a":', '1e999', '\0' }) end
            local i = random(n)
            if how == 2 then return s:sub(1, i) end
            if how == 3 then return s:sub(1, i - 1) .. char(random(0, 255)) .. s:sub(i + 1) end
            if how == 4 then return s:sub(1, i) .. rep('[', random(1, 300)) .. s:sub(i + 1) end
            if how == 5 then return s:sub(1, i) .. bytes(random(1, 8)) .. s:sub(i + 1) end
            return s
        end

        -- A tree.Node chain `depth` levels deep through kids, child and named, with map keys of every kind.
        local nan_entry = char(0x2A, 0x0B, 0x09) .. string.pack('<d', 0/0) .. char(0x10, 0x01)
        local function node(depth)
            local root = { v = random(-5, 5) }
            local t = root
            for i = 1, depth do
                local child = { v = i, s = 'n' .. i, f = random() }
                local how = random(3)
                if how == 1 then t.kids = { { v = -i }, child }
                elseif how == 2 then t.child = child
                else t.named = { [pick({ 'a', 'b', bytes(3) })] = child } end
                if random(4) == 1 then t.d = { [random() * 100] = i, [pick({ math.huge, -math.huge, -0.0, 1.5 })] = 2 } end
                if random(30) == 1 then t.v = pick({ 'x', 2^40, 0.5 }) end
                t = child
            end
            return root
        end

        local tally = { value = 0, error = 0, filled = 0 }
        local function run(spare, decoder, f, ...)
            local ok, r, msg
            if spare then
                tally.filled = tally.filled + 1
                ok, r, msg = with_spare(spare, f, ...)
            else
                ok, r, msg = pcall(f, ...)
            end
            -- A call the stack had no room to make fails in Lua before it reaches the module.
            if decoder and not ok and not (tostring(r):find('stack overflow', 1, true) or tostring(r):find('error in error handling', 1, true)) then
                error('decoder raised: ' .. tostring(r))
            end
            local kind = outcome(ok, r, msg)
            tally[kind] = tally[kind] + 1
            return kind == 'value' and r or nil
        end

        for i = 1, iterations do
            local spare = i % 12 == 0 and random(0, 3000) or nil
            local depth = random(0, 1) == 0 and random(0, 8) or random(0, 160)
            local op = random(4)
            if op == 1 then
                local text = run(spare, false, json.encode, value(depth), pick({ false, { sort_keys = true }, { pretty = true } }))
                if text then
                    local back = json.decode(text)
                    if back == nil then error('encoded text does not decode: ' .. text:sub(1, 200)) end
                    run(nil, true, json.decode, mutate(text))
                end
            elseif op == 2 then
                run(spare, true, json.decode, mutate(rep('[', depth) .. '{"k":[1,2.5,"\\u00e9",null]}' .. rep(']', depth)))
            elseif op == 3 then
                local b = run(spare, false, pbc.encode, 'tree.Node', node(depth))
                if b then
                    if pbc.decode('tree.Node', b) == nil then error('encoded bytes do not decode') end
                    run(nil, true, pbc.decode, 'tree.Node', mutate(b))
                end
            else
                local b = pbc.encode('tree.Node', node(random(0, 20))) or ''
                if random(3) == 1 then b = b .. nan_entry end
                run(spare, true, pbc.decode, 'tree.Node', random(2) == 1 and mutate(b) or b)
            end
        end
        return tally.value .. ' ' .. tally.error .. ' ' .. tally.filled
        """;

    private readonly LuaEnvironment env = new();

    /// <summary>
    /// The order matters: require('pbc') needs the modules registered, and register reads the
    /// global set. The assert turns a nil result into an error here, before a missing schema could
    /// make every tree.Node call in the script fail.
    /// </summary>
    public ModuleFuzzTests()
    {
        LuaBuiltinModules.Register(env);
        env.Globals.Set("set", TreeSchema());
        env.Run("assert(require('pbc').register(set))");
        StackFill.Install(env);
    }

    public void Dispose() => env.Dispose();

    [Fact]
    public void Random_input_at_random_stack_levels_never_crashes()
    {
        // A new seed on each run covers new inputs. The script passes it to math.randomseed, so
        // putting a reported seed here replays that sequence.
        var seed = Random.Shared.Next();
        env.Globals.Set("seed", seed);
        // Passes divisible by 12 run with a filled stack, and each operation makes exactly one
        // such call, so 240 passes give 20 filled calls. Fewer than 12 passes would give none and
        // fail the count check below.
        env.Globals.Set("iterations", 240);
        var r = env.DoString(Fuzz, out string tally, "=fuzz");
        // Checked before the tally is split, since a script that raised has returned no counts to
        // parse.
        Assert.True(r.Success, $"seed {seed}: {r}");

        // Both outcomes and the filled stack were exercised.
        var counts = tally.Split(' ').Select(int.Parse).ToArray();
        // The order is values, errors, filled calls, as in '250 90 20'. A zero would mean that the
        // generators no longer reach that case, and the test would pass while proving little.
        Assert.True(counts[0] > 0 && counts[1] > 0 && counts[2] > 0, $"seed {seed}: {tally}");
        // A plain encode afterwards shows that the environment still works once the errors and
        // filled stacks are behind it.
        env.Run("assert(require('rapidjson').encode({ 1 }) == '[1]')");
    }

    // tree.Node, built by hand because it has a map keyed by double, which protoc refuses.
    private static byte[] TreeSchema()
    {
        // Describes one field. Message fields need typeName, written with a leading dot as a fully
        // qualified name; scalar fields leave it out.
        static FieldDescriptorProto Field(string name, int number, Type type, string? typeName = null, bool repeated = false)
        {
            var f = new FieldDescriptorProto
            {
                Name = name,
                Number = number,
                Type = type,
                Label = repeated ? FieldDescriptorProto.Types.Label.Repeated : FieldDescriptorProto.Types.Label.Optional,
            };
            // The generated protobuf setters throw on null, so the name is assigned only when
            // there is one.
            if (typeName is not null)
            {
                f.TypeName = typeName;
            }

            return f;
        }

        // On the wire a map is a repeated message whose entry type has key as field 1, value as
        // field 2 and the MapEntry option. Without the option the field would be an ordinary list
        // of messages, so the fields that use an entry are declared repeated.
        static DescriptorProto Entry(string name, Type key, Type value, string? valueType = null) => new()
        {
            Name = name,
            Options = new MessageOptions { MapEntry = true },
            Field = { Field("key", 1, key), Field("value", 2, value, valueType) },
        };

        // Field d must stay number 5 because the script's nan_entry is written by hand for it:
        // 0x2A is 5 * 8 + 2, field 5 with a length, and 0x0B announces 11 bytes, namely a key tag,
        // eight key bytes and two bytes for the value. The entry names must match the type names
        // given to named and d.
        var node = new DescriptorProto
        {
            Name = "Node",
            Field =
            {
                Field("child", 1, Type.Message, ".tree.Node"),
                Field("v", 2, Type.Int32),
                Field("kids", 3, Type.Message, ".tree.Node", repeated: true),
                Field("named", 4, Type.Message, ".tree.Node.NamedEntry", repeated: true),
                Field("d", 5, Type.Message, ".tree.Node.DEntry", repeated: true),
                Field("s", 6, Type.String),
                Field("f", 7, Type.Float),
            },
            NestedType =
            {
                Entry("NamedEntry", Type.String, Type.Message, ".tree.Node"),
                Entry("DEntry", Type.Double, Type.Int32),
            },
        };
        // The package and message name together give 'tree.Node', the name the script passes to
        // pbc.
        var file = new FileDescriptorProto { Name = "tree.proto", Package = "tree", Syntax = "proto3", MessageType = { node } };
        return new FileDescriptorSet { File = { file } }.ToByteArray();
    }
}
