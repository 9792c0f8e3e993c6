using System.Text.Json;
using Zorva.Lua.Modules;

namespace Zorva.Lua.Tests;

public sealed class RapidJsonTests : IDisposable
{
    private readonly LuaEnvironment env = new();

    public RapidJsonTests()
    {
        RapidJsonModule.Register(env);
        env.Run("json = require('rapidjson')");
    }

    public void Dispose() => env.Dispose();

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
        Assert.Equal("{\"a\":1,\"b\":2,\"c\":3}", env.Eval<string>("json.encode({ c = 3, a = 1, b = 2 }, { sort_keys = true })"));
        var pretty = env.Eval<string>("json.encode({ a = { 1 } }, { pretty = true })");
        Assert.Contains("\n", pretty);
        Assert.Equal(1, JsonDocument.Parse(pretty).RootElement.GetProperty("a")[0].GetInt32());
    }

    [Fact]
    public void Decodes_and_round_trips()
    {
        env.Run("""
            v = json.decode('{"n":1,"f":2.5,"w":3.0,"big":9007199254740993,"s":"x\\u0041\\n","t":true,"z":null,"e":[],"o":{},"a":[1,[2,[3]]]}')
            """);
        Assert.Equal("integer", env.Eval<string>("math.type(v.n)"));
        Assert.Equal("float", env.Eval<string>("math.type(v.f)"));
        Assert.Equal("float", env.Eval<string>("math.type(v.w)"));
        Assert.Equal(9007199254740993L, env.Eval<long>("v.big"));
        Assert.Equal("xA\n", env.Eval<string>("v.s"));
        Assert.True(env.Eval<bool>("v.t"));
        Assert.True(env.Eval<bool>("v.z == json.null"));
        Assert.Equal(3L, env.Eval<long>("v.a[2][2][1]"));
        Assert.Equal("[]", env.Eval<string>("json.encode(v.e)"));
        Assert.Equal("{}", env.Eval<string>("json.encode(v.o)"));
        var again = env.Eval<string>("json.encode(v, { sort_keys = true })");
        Assert.Equal("{\"a\":[1,[2,[3]]],\"big\":9007199254740993,\"e\":[],\"f\":2.5,\"n\":1,\"o\":{},\"s\":\"xA\\n\",\"t\":true,\"w\":3.0,\"z\":null}", again);
    }

    [Theory]
    [InlineData("'{'")]
    [InlineData("'[1,]'")]
    [InlineData("'{\"a\":}'")]
    [InlineData("''")]
    [InlineData("'1 2'")]
    [InlineData("string.rep('[', 200) .. string.rep(']', 200)")]
    [InlineData("{}")]
    public void Invalid_json_gives_nil_and_a_message(string lua)
    {
        env.Run("r, msg = json.decode(" + lua + ")");
        Assert.True(env.Eval<bool>("r == nil"));
        Assert.False(string.IsNullOrEmpty(env.Eval<string>("msg")));
    }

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

    [Fact]
    public void Load_and_dump_through_files()
    {
        var dir = Directory.CreateTempSubdirectory("zorva-json-");
        try
        {
            var path = Path.Combine(dir.FullName, "v.json").Replace('\\', '/');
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
