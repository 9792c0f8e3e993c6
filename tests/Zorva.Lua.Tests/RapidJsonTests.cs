/*
 * Checks the `rapidjson` Lua module from the script side: tests assemble Lua source, run it in a
 * `LuaEnvironment`, and compare what comes back in C#. The constructor registers the module and
 * stores it in the Lua global `json`, which the test scripts then use. Inputs reach Lua either
 * pasted into the source text or through `SetGlobal`, and results come back through `Eval`,
 * `DoString` or globals left by an earlier `Run`. The two directions fail differently: a refused
 * decode or load returns nil and a message, while a refused encode raises a Lua error.
 */
using System.Text.Json;
using Zorva.Lua.Modules;
using Zorva.Lua.Tests.Fixtures;

namespace Zorva.Lua.Tests;

/// <summary>
/// xUnit builds a new instance for each test case, so globals such as `v`, `text` or `r` left by
/// one case are not seen by the next.
/// </summary>
public sealed class RapidJsonTests : IDisposable
{
    private readonly LuaEnvironment env = new();

    public RapidJsonTests()
    {
        // Registration has to come before the script below, because `require` can find the module
        // only once it is known to this environment.
        RapidJsonModule.Register(env);
        env.Run("json = require('rapidjson')");
    }

    public void Dispose() => env.Dispose();

    /// <summary>
    /// Each row pastes a Lua expression into a call of `json.encode` and compares the exact text. A
    /// nil inside a list becomes null, as in `{1, 2, nil, 4}`, but a table built from the explicit
    /// keys 1 and 3 becomes an object with string keys. 9007199254740993 is 2^53 + 1, which a
    /// double cannot hold, so that row passes only if integers stay 64-bit throughout.
    /// </summary>
    [Theory]
    [InlineData("1", "1")]
    [InlineData("-42", "-42")]
    [InlineData("1.5", "1.5")]
    [InlineData("3.0", "3.0")]
    [InlineData("'a\"b\\n'", "\"a\\\"b\\n\"")]
    [InlineData("true", "true")]
    [InlineData("json.null", "null")]
    [InlineData("{}", "{}")]
    [InlineData("json.array()", "[]")]
    [InlineData("json.object({})", "{}")]
    [InlineData("{1, 2, 3}", "[1,2,3]")]
    [InlineData("{1, 2, nil, 4}", "[1,2,null,4]")]
    [InlineData("{ [1] = 'a', [3] = 'c' }", "{\"1\":\"a\",\"3\":\"c\"}")]
    [InlineData("{ a = { b = { 1, json.null } } }", "{\"a\":{\"b\":[1,null]}}")]
    [InlineData("'\u4f60\u597d'", "\"\u4f60\u597d\"")]
    [InlineData("9007199254740993", "9007199254740993")]
    public void Encodes(string lua, string json)
    {
        Assert.Equal(json, env.Eval<string>("json.encode(" + lua + ")"));
    }

    [Fact]
    public void Sorted_and_pretty_options()
    {
        // Lua gives no fixed order for table keys, so an exact comparison of an object with
        // several keys needs `sort_keys`.
        Assert.Equal("{\"a\":1,\"b\":2,\"c\":3}", env.Eval<string>("json.encode({ c = 3, a = 1, b = 2 }, { sort_keys = true })"));
        var pretty = env.Eval<string>("json.encode({ a = { 1 } }, { pretty = true })");
        // The layout itself is left open: the text must contain a line break and still parse to
        // the same value.
        Assert.Contains("\n", pretty);
        Assert.Equal(1, JsonDocument.Parse(pretty).RootElement.GetProperty("a")[0].GetInt32());
    }

    // A number key and a string key with the same text each keep their own value when sorted.
    [Theory]
    [InlineData("{ [1] = 'number', ['1'] = 'string' }")]
    [InlineData("{ [1.5] = 'number', ['1.5'] = 'string' }")]
    [InlineData("{ [math.huge] = 'number', [tostring(math.huge)] = 'string', ['Infinity'] = 'string' }")]
    public void Sorted_keys_keep_their_own_values(string lua)
    {
        // The doubled braces are literal braces in an interpolated string. In the last row
        // `tostring(math.huge)` is `inf` in Lua while .NET writes `Infinity`, so a string key
        // collides with the number key under either spelling.
        var text = env.Eval<string>($"json.encode({lua}, {{ sort_keys = true }})");
        Assert.Contains("\"number\"", text);
        Assert.Contains("\"string\"", text);
    }

    [Fact]
    public void Decodes_and_round_trips()
    {
        env.Run("""
            v = json.decode('{"n":1,"f":2.5,"w":3.0,"big":9007199254740993,"s":"x\\u0041\\n","t":true,"z":null,"e":[],"o":{},"a":[1,[2,[3]]]}')
            """);
        // `math.type` tells Lua's two number kinds apart. The written form decides: `3.0` has a
        // fraction part and stays a float although its value is whole.
        Assert.Equal("integer", env.Eval<string>("math.type(v.n)"));
        Assert.Equal("float", env.Eval<string>("math.type(v.f)"));
        Assert.Equal("float", env.Eval<string>("math.type(v.w)"));
        Assert.Equal(9007199254740993L, env.Eval<long>("v.big"));
        Assert.Equal("xA\n", env.Eval<string>("v.s"));
        Assert.True(env.Eval<bool>("v.t"));
        // JSON null arrives as the `json.null` value. A plain nil would remove the key from the
        // table, and `z` would be lost on the way back.
        Assert.True(env.Eval<bool>("v.z == json.null"));
        Assert.Equal(3L, env.Eval<long>("v.a[2][2][1]"));
        // An empty array and an empty object are both empty Lua tables, so the decoder has to mark
        // which is which for the encoder to write `[]` or `{}` again.
        Assert.Equal("[]", env.Eval<string>("json.encode(v.e)"));
        Assert.Equal("{}", env.Eval<string>("json.encode(v.o)"));
        var again = env.Eval<string>("json.encode(v, { sort_keys = true })");
        Assert.Equal("{\"a\":[1,[2,[3]]],\"big\":9007199254740993,\"e\":[],\"f\":2.5,\"n\":1,\"o\":{},\"s\":\"xA\\n\",\"t\":true,\"w\":3.0,\"z\":null}", again);
    }

    /// <summary>
    /// The rows sit on the edges of the integer range. 9223372036854775807 is the largest 64-bit
    /// integer, and one more becomes a float, which `tostring` shows with 14 significant digits. An
    /// exponent also makes a float, so `1e2` gives `100.0`, while `-0` has neither fraction nor
    /// exponent and gives integer 0.
    /// </summary>
    [Theory]
    [InlineData("0", "integer", "0")]
    [InlineData("-0", "integer", "0")]
    [InlineData("123456789012345678", "integer", "123456789012345678")]
    [InlineData("-123456789012345678", "integer", "-123456789012345678")]
    [InlineData("9223372036854775807", "integer", "9223372036854775807")]
    [InlineData("-9223372036854775808", "integer", "-9223372036854775808")]
    [InlineData("9223372036854775808", "float", "9.2233720368548e+18")]
    [InlineData("1e2", "float", "100.0")]
    [InlineData("-12.5", "float", "-12.5")]
    [InlineData("1E-2", "float", "0.01")]
    public void Decodes_numbers(string json, string type, string text)
    {
        // The number is wrapped in an array and taken out with `[1]`, so it is read as an element
        // with a closing bracket right after it.
        env.Run($"v = json.decode('[{json}]')[1]");
        Assert.Equal(type, env.Eval<string>("math.type(v)"));
        Assert.Equal(text, env.Eval<string>("tostring(v)"));
    }

    // Decimal fractions must come out as the nearest double, as the reader's own parser gives.
    [Theory]
    [InlineData("0.1")]
    [InlineData("0.3")]
    [InlineData("2.675")]
    [InlineData("-1.005")]
    [InlineData("-0.0")]
    [InlineData("123456789.012345")]
    [InlineData("0.000000000000001")]
    [InlineData("999999999999999.9")]
    [InlineData("9007199254740.993")]
    [InlineData("1.7976931348623157e308")]
    [InlineData("5e-324")]
    public void Decodes_fractions_exactly(string json)
    {
        var value = env.Eval<double>($"json.decode('[{json}]')[1]");
        var expected = JsonDocument.Parse(json).RootElement.GetDouble();
        // Comparing bits allows no tolerance and also tells `-0.0` from `0.0`, which `==` treats
        // as equal. The last two rows are the largest finite double and the smallest positive one.
        Assert.Equal(BitConverter.DoubleToInt64Bits(expected), BitConverter.DoubleToInt64Bits(value));
    }

    // Around the number of values an array keeps on the stack before it makes its table.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(33)]
    [InlineData(JsonDecoder.ArrayStackLimit - 1)]
    [InlineData(JsonDecoder.ArrayStackLimit)]
    [InlineData(JsonDecoder.ArrayStackLimit + 1)]
    [InlineData((3 * JsonDecoder.ArrayStackLimit) + 5)]
    public void Decodes_arrays_of_any_length(int n)
    {
        // Each value is a small array with an object, so nested values sit on the stack too.
        var items = Enumerable.Range(1, n).Select(i => $"[{i},{{\"k\":\"v{i}\"}}]");
        // For n = 0 the range is empty and the text is `[]`. For n = 2 it is
        // `[[1,{"k":"v1"}],[2,{"k":"v2"}]]`, so each element carries its own index for the check
        // below.
        env.Run($"v = json.decode('[{string.Join(",", items)}]')");
        Assert.Equal((long)n, env.Eval<long>("#v"));
        // Beyond comparing each element with its index, the script checks that nothing follows the
        // last one and that the metatable marks the table as an array.
        Assert.True(env.Eval<bool>("""
            (function()
                for i = 1, #v do
                    if v[i][1] ~= i or v[i][2].k ~= 'v' .. i or #v[i] ~= 2 then return false end
                end
                return v[#v + 1] == nil and getmetatable(v).__jsontype == 'array'
            end)()
            """));
        // For an empty array `v[1]` is nil, so `or v` encodes the array itself and expects `[]`.
        // Otherwise the first element is encoded.
        Assert.Equal(n == 0 ? "[]" : "[1,{\"k\":\"v1\"}]", env.Eval<string>("json.encode(v[1] or v)"));
    }

    [Fact]
    public void Decodes_keys_of_every_kind()
    {
        // More distinct keys than the key cache has slots, keys longer than it keeps, escaped keys
        // equal to plain ones, the empty key, and a repeated key (the last one wins).
        var keys = Enumerable.Range(0, 700).Select(i => i % 3 == 0 ? $"key{i}" : i % 3 == 1 ? $"a_rather_long_key_name_beyond_the_cache_{i}" : $"k{i}_x").ToArray();
        // Each key's value is its position in `keys`, so the script can check values by counting.
        // Repeating the record three times makes later records meet keys that were already seen.
        var record = "{" + string.Join(",", keys.Select((k, i) => $"\"{k}\":{i}")) + "}";
        env.SetGlobal("text", "[" + string.Join(",", Enumerable.Repeat(record, 3)) + ",{\"\\u0061b\":1,\"ab\":2,\"\":3,\"x\":4,\"x\":5}]");
        env.Run("v = json.decode(text)");
        // Joined with line feeds, which no key contains, so `gmatch` walks the keys in the order
        // their values were numbered.
        env.SetGlobal("keys", string.Join("\n", keys));
        // The lookup proves that each expected key has its value; the count with `pairs` then
        // catches extra keys, such as one stored under a wrong name.
        Assert.True(env.Eval<bool>("""
            (function()
                for r = 1, 3 do
                    local i, n = 0, 0
                    for k in keys:gmatch('[^\n]+') do
                        if v[r][k] ~= i then return false end
                        i = i + 1
                    end
                    for _ in pairs(v[r]) do n = n + 1 end
                    if n ~= i then return false end
                end
                return true
            end)()
            """));
        Assert.Equal("{\"\":3,\"ab\":2,\"x\":5}", env.Eval<string>("json.encode(v[4], { sort_keys = true })"));
    }

    [Fact]
    public void Decodes_objects_whose_shapes_change()
    {
        // Neighbouring objects have one key, then five, then none, so anything carried over from
        // one object to the next would show as missing or extra keys.
        env.Run("""v = json.decode('[{"a":1},{"a":1,"b":2,"c":3,"d":4,"e":5},{},{"z":{"y":{"x":[{"w":1},{"w":2,"v":3}]}}},{"a":{}}]')""");
        Assert.Equal(
            "[{\"a\":1},{\"a\":1,\"b\":2,\"c\":3,\"d\":4,\"e\":5},{},{\"z\":{\"y\":{\"x\":[{\"w\":1},{\"v\":3,\"w\":2}]}}},{\"a\":{}}]",
            env.Eval<string>("json.encode(v, { sort_keys = true })"));
        // One hundred arrays around an object must still decode, while the 200 levels in
        // `Invalid_json_gives_nil_and_a_message` are refused.
        env.Run("v = json.decode(string.rep('[', 100) .. '{\"deep\":true}' .. string.rep(']', 100))");
        Assert.True(env.Eval<bool>("(function() local t = v for _ = 1, 100 do t = t[1] end return t.deep end)()"));
    }

    // Decodes that the script drops at once: each one's allocation is charged to the collector,
    // so memory stays at a few results however many run (valid text or not).
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_loop_of_decodes_stays_bounded(bool truncated)
    {
        var record = "{\"id\":1,\"name\":\"item\",\"tags\":[\"a\",\"b\"],\"owner\":{\"nick\":\"p\"}}";
        var text = "[" + string.Join(",", Enumerable.Repeat(record, 5000)) + "]";
        // Dropping the final bracket makes the text invalid only at its very end, after all 5000
        // records have gone by.
        env.SetGlobal("text", truncated ? text[..^1] : text);
        // A full collection comes before each reading of `MemoryInUse`, so that garbage is not
        // counted as part of the idle size or of one result.
        env.FullCollect();
        var idle = env.MemoryInUse;
        env.Run("kept = json.decode(text) or {}");
        env.FullCollect();
        // With truncated text `kept` is just an empty table, so the measured difference can be
        // close to nothing. The floor of 65536 bytes then applies and makes the limit below 262144
        // bytes.
        var one = Math.Max(env.MemoryInUse - idle, 64 * 1024);
        env.Run("kept = nil");
        env.FullCollect();

        // The loop itself allocates nothing, so only the decodes' own charge can free their results.
        var peak = (long)(env.Eval<double>("""
            (function()
                local peak = 0
                for _ = 1, 60 do
                    json.decode(text)
                    peak = math.max(peak, collectgarbage('count'))
                end
                return peak
            end)()
            """) * 1024) - idle;

        // The loop runs 60 decodes, so results that piled up would pass four times the size of
        // one. `collectgarbage('count')` reports kilobytes, hence the factor 1024 above.
        Assert.True(peak < 4 * one, $"peak {peak} bytes above idle, one result {one} bytes");
    }

    /// <summary>
    /// Besides broken syntax, the rows cover nesting that is too deep, numbers beyond the range of
    /// a double, and an argument that is a Lua table instead of text. All of them must come back as
    /// a result, because an error raised here would fail `Run`.
    /// </summary>
    [Theory]
    [InlineData("'{'")]
    [InlineData("'[1,]'")]
    [InlineData("'{\"a\":}'")]
    [InlineData("''")]
    [InlineData("'1 2'")]
    [InlineData("string.rep('[', 200) .. string.rep(']', 200)")]
    [InlineData("'[1e400]'")]
    [InlineData("'{\"a\":-1e999}'")]
    [InlineData("{}")]
    public void Invalid_json_gives_nil_and_a_message(string lua)
    {
        env.Run("r, msg = json.decode(" + lua + ")");
        Assert.True(env.Eval<bool>("r == nil"));
        Assert.False(string.IsNullOrEmpty(env.Eval<string>("msg")));
    }

    /// <summary>
    /// A table that contains itself is stopped by the nesting limit, as the expected message shows.
    /// The other rows are a value with no JSON form, a NaN and a boolean key.
    /// </summary>
    [Theory]
    [InlineData("local t = {}; t.self = t; json.encode(t)", "nesting deeper")]
    [InlineData("json.encode({ f = print })", "cannot encode a function")]
    [InlineData("json.encode(0/0)", "non-finite")]
    [InlineData("json.encode({ [true] = 1 })", "table key")]
    public void Unencodable_values_raise(string code, string message)
    {
        var r = env.DoString(code);
        Assert.False(r.Success);
        Assert.Contains(message, r.Message);
    }

    // Escapes that name half of a surrogate pair, alone or in the wrong order: no text to decode to.
    [Theory]
    [InlineData("[\"\\uD800\"]")]
    [InlineData("[\"\\uDC00\"]")]
    [InlineData("[\"\\uD800abc\"]")]
    [InlineData("[\"\\uD800\\u0041\"]")]
    [InlineData("[\"\\uD800\\uD800\"]")]
    [InlineData("[\"\\uDD1E\\uD834\"]")]
    [InlineData("[\"\\uD888\\u1234\"]")]
    [InlineData("[\"\\uD800\\n\"]")]
    [InlineData("[\"a\\uDFAAb\"]")]
    [InlineData("{\"\\uDFAA\":0}")]
    public void Lone_surrogate_escapes_give_nil_and_a_message(string text)
    {
        // Passed as a global, the text skips Lua's own string escapes, so the decoder sees the
        // backslashes as they stand in the row.
        env.SetGlobal("text", text);
        // `pcall` separates the two kinds of failure: `ok` must be true because bad text is
        // reported through `r` and `msg`, not raised. If it was raised, `r` holds the error and
        // becomes the assertion's message.
        env.Run("ok, r, msg = pcall(json.decode, text)");
        Assert.True(env.Eval<bool>("ok"), env.Eval<string>("tostring(r)"));
        Assert.True(env.Eval<bool>("r == nil"));
        Assert.Contains("surrogate", env.Eval<string>("msg"));
    }

    [Fact]
    public void A_surrogate_pair_escape_decodes_to_its_character()
    {
        // A pair combines as 0x10000 + (high - 0xD800) * 0x400 + (low - 0xDC00). For D834 and DD1E
        // that is 0x10000 + 0xD000 + 0x11E = 0x1D11E. The second pair tests the same in a key.
        env.SetGlobal("text", "[\"\\uD834\\uDD1E\",{\"\\uD83D\\uDE00\":1}]");
        env.Run("v = json.decode(text)");
        Assert.Equal("\U0001D11E", env.Eval<string>("v[1]"));
        Assert.Equal(1L, env.Eval<long>("v[2]['\\u{1F600}']"));
    }

    // Floats stay floats with their sign, whatever their size: the text always says it is a float.
    [Theory]
    [InlineData("-0.0", "-0.0")]
    [InlineData("0.0", "0.0")]
    [InlineData("3.0", "3.0")]
    [InlineData("-12.0", "-12.0")]
    [InlineData("1e15", null)]
    [InlineData("-1e15", null)]
    [InlineData("1e15 + 1", null)]
    [InlineData("2^53", null)]
    [InlineData("2^53 + 2", null)]
    [InlineData("1e16", null)]
    [InlineData("123456789012345680.0", null)]
    [InlineData("1e17", null)]
    [InlineData("-1e17", null)]
    [InlineData("1e300", null)]
    [InlineData("2^63", null)]
    public void Floats_round_trip_as_floats(string lua, string? text)
    {
        env.Run($"x = {lua}; s = json.encode(x); y = json.decode('[' .. s .. ']')[1]");
        // A null `text` leaves the written form open, and the row then checks only type and value
        // after the round trip.
        if (text is not null)
        {
            Assert.Equal(text, env.Eval<string>("s"));
        }

        Assert.Equal("float", env.Eval<string>("math.type(y)"));
        // `y == x` alone would accept a lost sign, since -0.0 equals 0.0. The reciprocals differ,
        // being minus and plus infinity.
        Assert.True(env.Eval<bool>("y == x and 1/y == 1/x"), env.Eval<string>("s"));
    }

    /// <summary>
    /// The escapes are decimal bytes. Among them are an overlong form (C0 80), an encoded surrogate
    /// (ED A0 80), a three-byte sequence cut short (E2 82) and a value above U+10FFFF (F4 90 80
    /// 80). Later rows put bad bytes in list items and in keys, also nested ones.
    /// </summary>
    [Theory]
    [InlineData("'\\255'")]
    [InlineData("'ab\\128'")]
    [InlineData("'\\192\\128'")]
    [InlineData("'\\237\\160\\128'")]
    [InlineData("'\\226\\130'")]
    [InlineData("'\\244\\144\\128\\128'")]
    [InlineData("{ 'ok', 'bad\\254' }")]
    [InlineData("{ ['\\255'] = 1 }")]
    [InlineData("{ a = { ['k\\200'] = true } }")]
    public void Invalid_utf8_is_refused_with_a_message(string lua)
    {
        var r = env.DoString("return json.encode(" + lua + ")", out string? text);
        Assert.False(r.Success, text);
        Assert.Contains("UTF-8", r.Message);
        // The same value is encoded again with sorted keys, so that option must refuse it too.
        Assert.False(env.DoString("return json.encode(" + lua + ", { sort_keys = true })").Success);
    }

    // The functions behind the module take the module's own tables as hidden arguments; a script
    // can reach them through the debug library and hand them anything.
    [Theory]
    [InlineData("decode", "'[1,{}]', 1, 2, 3")]
    [InlineData("decode", "'[1,{}]', 'x', nil, true")]
    [InlineData("decode", "'{\"a\":[]}', {}, print, {}")]
    [InlineData("decode", "'[1]', {}, {}, 5")]
    [InlineData("decode", "'[1]', {}, {}, nil")]
    [InlineData("decode", "nil, nil, nil, nil")]
    [InlineData("load", "path, 1, 2, 3")]
    [InlineData("load", "path, {}, {}, 'charge'")]
    [InlineData("encode", "{ 1, { a = 2 } }, 1, 2, 3")]
    [InlineData("encode", "{ 1, { a = 2 } }, { pretty = 1 }, 'x', {}")]
    [InlineData("dump", "{ 1 }, path, nil, 7, 8")]
    public void Raw_functions_refuse_junk_hidden_arguments(string name, string args)
    {
        var dir = Directory.CreateTempSubdirectory("zorva-json-");
        try
        {
            var path = Path.Combine(dir.FullName, "v.json").Replace('\\', '/');
            File.WriteAllText(path, "[1,{\"a\":[]}]");
            env.SetGlobal("path", path);
            // With `$$` only doubled braces are filled in, so single braces stay Lua's. `upvalue`
            // looks through the first ten upvalues of the public function for the raw one, and
            // `assert` fails the test if it is not there. The raw function is then called under
            // `pcall` with the row's arguments.
            env.Run($$"""
                local function upvalue(f, name)
                    for i = 1, 10 do
                        local n, v = debug.getupvalue(f, i)
                        if n == name then return v end
                    end
                end
                raw = assert(upvalue(json.{{name}}, '{{name}}'))
                ok, r, msg = pcall(raw, {{args}})
                """);
            // Either outcome is accepted: a raised error, or nil with a text message. A call that
            // returned a value from junk would fail.
            Assert.True(env.Eval<bool>("not ok or (r == nil and type(msg) == 'string')"), env.Eval<string>("tostring(r)"));
            // The public `decode` must still work afterwards, which shows that the junk call did
            // not spoil the module's state.
            Assert.Equal(2L, env.Eval<long>("#json.decode('[1,[2]]')"));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    // Every level of nesting takes stack room: with the stack nearly full that is an error,
    // never a push past the stack's end, and with room to spare the same call works.
    [Theory]
    [InlineData("json.encode, deep_array", 60)]
    [InlineData("json.encode, { deep_array, deep_object }", 150)]
    [InlineData("json.encode, deep_object", 60)]
    [InlineData("json.encode, deep_object, { sort_keys = true }", 80)]
    [InlineData("json.encode, deep_object, { pretty = true }", 100)]
    [InlineData("json.decode, deep_text", 60)]
    [InlineData("json.decode, deep_text", 150)]
    public void A_nearly_full_stack_gives_an_error_result(string call, int spare)
    {
        StackFill.Install(env);
        // Each pass moves `a` and `o` one level down, which gives chains 120 levels deep. That is
        // within the nesting limit, so a failure below comes from stack room.
        env.Run("""
            deep_array, deep_object = {}, {}
            local a, o = deep_array, deep_object
            for _ = 1, 120 do a[1] = {}; a = a[1]; o.k = {}; o = o.k end
            deep_text = string.rep('[', 120) .. string.rep(']', 120)
            """);
        // `spare` is too small for 120 levels in each row, and the message must name the Lua
        // stack, which tells this error from the one for nesting.
        env.Run($"kind, msg = outcome(with_spare({spare}, {call}))");
        Assert.Equal("error", env.Eval<string>("kind"));
        Assert.Contains("Lua stack", env.Eval<string>("msg"));

        env.Run($"kind, loose = outcome(with_spare(100000, {call}))");
        Assert.Equal("value", env.Eval<string>("kind"));
        env.Run($"kind, plain = outcome(pcall({call}))");
        // Decoded tables are different objects and would not compare equal, so both results are
        // compared by their encoded text.
        Assert.True(env.Eval<bool>("json.encode(loose) == json.encode(plain)"));
    }

    [Fact]
    public void Load_and_dump_through_files()
    {
        var dir = Directory.CreateTempSubdirectory("zorva-json-");
        try
        {
            // The path is pasted into a quoted Lua string, where a Windows backslash would start
            // an escape, so forward slashes are used.
            var path = Path.Combine(dir.FullName, "v.json").Replace('\\', '/');
            // `assert` turns a nil or false result of `dump` into an error, so a failed write
            // stops the test here and not at the file comparison.
            env.Run($"assert(json.dump({{ a = {{ 1, 2 }}, b = 'x' }}, '{path}', {{ sort_keys = true }}))");
            Assert.Equal("{\"a\":[1,2],\"b\":\"x\"}", File.ReadAllText(path));
            Assert.Equal(2L, env.Eval<long>($"json.load('{path}').a[2]"));
            env.Run($"r, msg = json.load('{path}.missing')");
            Assert.True(env.Eval<bool>("r == nil and type(msg) == 'string'"));
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
