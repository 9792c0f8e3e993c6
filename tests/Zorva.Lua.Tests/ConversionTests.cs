/*
 * Runs small Lua chunks in a live LuaEnvironment and checks what crosses the border each way:
 * arguments going into Sample members, results coming back, and Lua functions called from .NET.
 * The constructor registers the types and the extension class, then leaves the type in the Lua
 * global S and an instance built with 'bob' in s, and most tests start from these globals. xUnit
 * creates a new instance of the class for each test case, so Lua globals do not carry over, but
 * static members of Sample do and have to be put back by the test that changes them.
 */
using System.Numerics;
using Zorva.Lua.Tests.Fixtures;

namespace Zorva.Lua.Tests;

/// <summary>How Lua values reach .NET members and come back.</summary>
public sealed class ConversionTests : IDisposable
{
    private readonly LuaEnvironment env = new();

    public ConversionTests()
    {
        env.RegisterType(typeof(Sample));
        env.RegisterType(typeof(Mood));
        env.RegisterType(typeof(Vector3));
        env.RegisterExtensions(typeof(SampleExtensions));
        // Has to come after the registrations, because the script finds Sample by its full dotted
        // path. Calling the type table constructs an object.
        env.Run("S = Zorva.Lua.Tests.Fixtures.Sample; s = S('bob')");
    }

    public void Dispose() => env.Dispose();

    /// <summary>
    /// A plain Lua integer picks the int overload of Pick even when it would fit a byte, and only
    /// the Zorva.Byte and Zorva.Int16 wrappers reach the narrower ones. A float stays a float even
    /// when whole, as 2.0 does. Left out optional arguments are filled in, so Optional(1) gives 1,
    /// 10 and x joined as "110x", and a trailing nil given to Join becomes an empty last piece.
    /// </summary>
    [Theory]
    [InlineData("s:Pick(1)", "int")]
    [InlineData("s:Pick(255)", "int")]
    [InlineData("s:Pick(-1)", "int")]
    [InlineData("s:Pick(300)", "int")]
    [InlineData("s:Pick(40000)", "int")]
    [InlineData("s:Pick(Zorva.Byte(1))", "byte")]
    [InlineData("s:Pick(Zorva.Int16(300))", "short")]
    [InlineData("s:Pick(1.5)", "float")]
    [InlineData("s:Pick(2.0)", "float")]
    [InlineData("s:Pick('7')", "string")]
    [InlineData("s:Narrow(1)", "int")]
    [InlineData("s:Narrow(5000000000)", "long")]
    [InlineData("s:Narrow(0.5)", "double")]
    [InlineData("s:SetMood(7)", "Angry")]
    [InlineData("s:SetMood('Calm')", "Calm")]
    [InlineData("s:SetMood(Zorva.Lua.Tests.Fixtures.Mood.Angry)", "Angry")]
    [InlineData("s:Optional(1)", "110x")]
    [InlineData("s:Optional(1, 2)", "12x")]
    [InlineData("s:Optional(1, 2, 'y')", "12y")]
    [InlineData("s:Join('-', 1, 'a', true, nil)", "1-a-True-")]
    [InlineData("s:Shout('!')", "BOB!")]
    [InlineData("S.Inner.Where", "inner")]
    [InlineData("S.Greeting", "hello")]
    [InlineData("tostring(S.Answer)", "42")]
    [InlineData("math.type(s:Add(1, 2))", "float")]
    [InlineData("math.type(S.Twice(2))", "integer")]
    [InlineData("s:CallAction(function(m) last = m end) .. ' ' .. last", "done from .NET")]
    [InlineData("type(s:Echo('abc'))", "string")]
    public void Calls_pick_overloads_and_convert_results(string expression, string expected)
    {
        // The tostring wrapper lets one string comparison serve results of different Lua types.
        // Rows that must tell integer from float ask math.type instead.
        Assert.Equal(expected, env.Eval<string>("tostring(" + expression + ")"));
    }

    [Fact]
    public void Byte_arrays_and_strings_convert_both_ways_keeping_zero_bytes()
    {
        // C# turns each doubled backslash into one, so Lua sees the escapes and builds five bytes:
        // a, 0, b, 0, 255. Lua counts bytes from 1, which puts the first zero at 2 and the 255 at
        // 5.
        env.Run("blob = s:Echo('a\\0b\\0\\255')");
        Assert.Equal(5L, env.Eval<long>("#blob"));
        Assert.Equal(0L, env.Eval<long>("blob:byte(2)"));
        Assert.Equal(255L, env.Eval<long>("blob:byte(5)"));
        // A conversion that stopped at the first zero byte would give 0 here instead of 3.
        Assert.Equal(3L, env.Eval<long>("s:Length('\\0\\0\\0')"));
        env.Run("s.Payload = 'x\\0y'");
        // Looks at the .NET object behind s, so the stored bytes are checked without a second
        // conversion through Lua.
        var sample = env.GetGlobal<Sample>("s")!;
        Assert.Equal(new byte[] { (byte)'x', 0, (byte)'y' }, sample.Payload);
        Assert.Equal("string", env.Eval<string>("type(s.Payload)"));
    }

    [Fact]
    public void Out_and_ref_parameters_come_back_as_extra_results()
    {
        // The script passes no argument for the out parameter; its value follows the method's own
        // return value as a second result.
        env.Run("ok, v = s:TryParse('123')");
        Assert.True(env.Eval<bool>("ok"));
        Assert.Equal(123L, env.Eval<long>("v"));
        env.Run("ok2, v2 = s:TryParse('nope')");
        Assert.False(env.Eval<bool>("ok2"));
        // After a failed parse the out value still comes back, as 0 and not as nil.
        Assert.Equal(0L, env.Eval<long>("v2"));
        Assert.Equal(15L, env.Eval<long>("s:Bump(10, 5)"));
    }

    [Fact]
    public void Params_arrays_take_the_rest_or_a_table()
    {
        // With no arguments the method gets an empty array and sums to 0. A single table stands
        // for the whole array, so {4, 6} gives 10.
        Assert.Equal(0L, env.Eval<long>("s:Sum()"));
        Assert.Equal(6L, env.Eval<long>("s:Sum(1, 2, 3)"));
        Assert.Equal(10L, env.Eval<long>("s:Sum({4, 6})"));
    }

    [Fact]
    public void Fields_properties_indexers_and_enums()
    {
        // The enum property takes the plain number 7 and, further down, reads back as that number
        // rather than as a name.
        env.Run("s.Counter = 9; s.Name = 'ann'; s.Mood = 7; s['k'] = 3; S.Greeting = 'hey'");
        var sample = env.GetGlobal<Sample>("s")!;
        Assert.Equal(9, sample.Counter);
        Assert.Equal("ann", sample.Name);
        Assert.Equal(Mood.Angry, sample.Mood);
        Assert.Equal(3, sample["k"]);
        Assert.Equal("hey", Sample.Greeting);
        // Greeting is static and outlives this environment, so the text that other tests expect is
        // restored.
        Sample.Greeting = "hello";
        Assert.Equal(3L, env.Eval<long>("s['k']"));
        Assert.Equal(7L, env.Eval<long>("s.Mood"));
        Assert.Equal(5L, env.Eval<long>("s.Fixed"));
        // DoString hands back the failure in its result, so the test can read the message and then
        // confirm that the value is still 5.
        var readOnly = env.DoString("s.Fixed = 1");
        Assert.False(readOnly.Success);
        Assert.Contains("cannot be set", readOnly.Message);
        Assert.Equal(5, sample.Fixed);
        Assert.Equal(1L, env.Eval<long>("Zorva.Lua.Tests.Fixtures.Mood.Calm"));
    }

    [Fact]
    public void One_userdata_per_live_object()
    {
        Assert.True(env.Eval<bool>("s:Self() == s"));
        // rawequal skips any __eq metamethod, so it proves that both are the very same userdata,
        // which == alone would not.
        Assert.True(env.Eval<bool>("rawequal(s:Self(), s)"));
        Assert.True(env.Eval<bool>("s:Same(s, s:Self())"));
        Assert.False(env.Eval<bool>("s:Same(s, S())"));
        var sample = env.GetGlobal<Sample>("s");
        // Pushing the object again from .NET must find the userdata that s already holds, not make
        // a second one.
        env.Globals.Set("again", sample);
        Assert.True(env.Eval<bool>("rawequal(again, s)"));
    }

    [Fact]
    public void Lua_functions_become_delegates_and_handles()
    {
        Assert.Equal(43L, env.Eval<long>("s:CallBack(function(x) return x + 1 end, 42)"));
        Assert.Equal(30L, env.Eval<long>("s:CallCustom(function(x) return x * 3 end, 10)"));
        Assert.Equal(16L, env.Eval<long>("s:CallHandle(function(x) return x * x end, 4)"));
        Assert.Equal(11L, env.Eval<long>("s:ReadTable({ value = 11 })"));
    }

    [Fact]
    public void Events_add_and_remove_the_same_function()
    {
        // Removal works only if the same Lua function maps to the same delegate both times. Only
        // Fire(2) may count; if h were still attached, hits would be 7.
        env.Run("""
            hits = 0
            local function h(v) hits = hits + v end
            s:add_Fired(h)
            s:Fire(2)
            s:remove_Fired(h)
            s:Fire(5)
            """);
        Assert.Equal(2L, env.Eval<long>("hits"));
    }

    [Fact]
    public void Delegates_called_from_dotnet_run_the_Lua_function()
    {
        env.Run("function twice(x) return x * 2 end");
        env.Run("s:add_Fired(function(v) seen = v end)");
        // Raises the event from .NET, so the handler is entered with no script chunk running
        // around it.
        env.GetGlobal<Sample>("s")!.Fire(17);
        Assert.Equal(17L, env.Eval<long>("seen"));
        using var fn = env.GetGlobal<LuaFunction>("twice")!;
        // The call's return value tells success or failure, and the Lua result arrives through the
        // out parameter.
        Assert.True(fn.Call(21, out long r).Success);
        Assert.Equal(42L, r);
    }

    [Fact]
    public void Value_types_are_copies_with_fields_and_operators()
    {
        // Plain assignment in Lua shares the userdata, so b.X = 10 also changes a, while a value
        // returned from .NET is a fresh copy. The sum is (1, 2, 3) plus (1, 1, 1), that is (2, 3,
        // 4).
        env.Run("""
            V = System.Numerics.Vector3
            a = V(1, 2, 3)
            b = a
            c = V(1, 2, 3)
            b.X = 10
            sum = c + V.One
            back = s:Scale(a, 1)
            scaled = c * 2
            neg = -c
            """);
        Assert.Equal(10.0, env.Eval<double>("a.X"));
        Assert.False(env.Eval<bool>("rawequal(back, a)"));
        // Writing to the returned copy must leave a.Y at 2.
        env.Run("back.Y = 99");
        Assert.Equal(2.0, env.Eval<double>("a.Y"));
        // By now a is (10, 2, 3) through its alias b, so it differs from c. The next line shows
        // that two separate userdata with equal fields do compare equal.
        Assert.True(env.Eval<bool>("a == c") is false);
        Assert.True(env.Eval<bool>("V(1, 2, 3) == c"));
        Assert.Equal(new Vector3(2, 3, 4), env.GetGlobal<Vector3>("sum"));
        Assert.Equal(new Vector3(2, 4, 6), env.GetGlobal<Vector3>("scaled"));
        Assert.Equal(new Vector3(-1, -2, -3), env.GetGlobal<Vector3>("neg"));
        Assert.Equal(new Vector3(3, 6, 9), env.Eval<Vector3>("s:Scale(c, 3)"));
        Assert.Equal(Vector3.Zero, env.Eval<Vector3>("V()"));
        // The length of (3, 4, 0) is 5, and 5 - 2 = 3.
        Assert.Equal(3.0, env.Eval<double>("V(3, 4, 0):Length() - 2"));
    }

    [Fact]
    public void Strings_pushed_again_and_again_keep_their_values()
    {
        var words = Enumerable.Range(0, 300).Select(i => "w" + i).ToArray();
        using var t = env.NewTable();
        for (var round = 0; round < 3; round++)
        {
            for (var i = 0; i < words.Length; i++)
            {
                // Each round shifts the words by one, so slot 1 holds w0, then w1, then w2. A
                // string mixed up with an earlier push would show as the wrong word in a slot.
                t.RawSet(i + 1, words[(i + round) % words.Length]);
            }

            for (var i = 0; i < words.Length; i++)
            {
                Assert.Equal(words[(i + round) % words.Length], t.RawGet<string>(i + 1));
            }
        }
    }

    [Fact]
    public void Hidden_members_stay_out_of_the_script_view()
    {
        env.Globals.Set("actor", new Actor());
        // The check on Hello shows that the object is usable, so the two nils come from hiding and
        // not from an empty view.
        Assert.True(env.Eval<bool>("actor.Secret == nil and actor.HiddenValue == nil and actor.Hello ~= nil"));
        Assert.False(env.DoString("actor.HiddenValue = 1").Success);
    }

    [Fact]
    public void Handles_refuse_use_from_another_thread()
    {
        env.Run("function f() return 1 end");
        using var f = env.GetGlobal<LuaFunction>("f")!;
        LuaResult r = default;
        var t = new Thread(() => r = f.Call());
        t.Start();
        // Join makes sure that the other thread has stored r before it is read.
        t.Join();
        Assert.False(r.Success);
        Assert.Contains("thread", r.Message);
        // The refused call must leave the handle usable on the thread that owns it.
        Assert.True(f.Call().Success);
    }

    [Fact]
    public void Unknown_members_read_nil_and_bad_arguments_are_errors()
    {
        env.RegisterType(typeof(Actor));
        Assert.True(env.Eval<bool>("Zorva.Lua.Tests.Fixtures.Actor().NoSuchThing == nil"));
        var missing = env.DoString("s.NoSuchKey = s['NoSuchKey']");
        Assert.False(missing.Success);
        Assert.Contains("NoSuchKey", missing.Message);
        var r = env.DoString("s:Add('x', 1)");
        Assert.False(r.Success);
        Assert.Contains("number expected", r.Message);
        r = env.DoString("s:Pick({})");
        Assert.False(r.Success);
        Assert.Contains("no overload of 'Pick'", r.Message);
        // With a dot instead of a colon, 1 lands in the place of the object, and the error tells
        // the script writer how to call it.
        r = env.DoString("s.Add(1, 2)");
        Assert.False(r.Success);
        Assert.Contains("call methods with ':'", r.Message);
    }
}
