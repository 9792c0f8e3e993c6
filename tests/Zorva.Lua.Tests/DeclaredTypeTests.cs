/*
 * Checks that DeclareType makes a type reachable from Lua at once but puts off building its table
 * until a script names it. The constructor declares three types and stores their namespace table
 * in the Lua global F. The tests then use rawget on F to see whether a table exists, since rawget
 * bypasses metamethods and so does not trigger the building that a normal read such as F.Sample
 * does.
 */
using Zorva.Lua.Tests.Fixtures;

namespace Zorva.Lua.Tests;

/// <summary>Declared types behave as registered ones, their tables built when a script first names them.</summary>
public sealed class DeclaredTypeTests : IDisposable
{
    private readonly LuaEnvironment env = new();

    public DeclaredTypeTests()
    {
        env.DeclareType(typeof(Sample));
        env.DeclareType(typeof(Mood));
        env.DeclareType(typeof(Widths));
        env.Run("F = Zorva.Lua.Tests.Fixtures");
    }

    public void Dispose() => env.Dispose();

    [Fact]
    public void A_declared_type_has_no_table_until_a_script_names_it()
    {
        // Must run before any plain read of F.Sample, which would build the table and spoil the
        // check.
        Assert.True(env.Eval<bool>("rawget(F, 'Sample') == nil and rawget(F, 'Mood') == nil"));
        Assert.Equal(42L, env.Eval<long>("F.Sample.Answer"));
        // The first read stores the table under its name, so later reads get that same one. Mood
        // has not been named and stays unbuilt.
        Assert.True(env.Eval<bool>("rawget(F, 'Sample') == F.Sample"));
        Assert.True(env.Eval<bool>("rawget(F, 'Mood') == nil"));
    }

    [Theory]
    [InlineData("F.Sample.Twice(21)", "42")]
    [InlineData("F.Sample.Greeting", "hello")]
    [InlineData("F.Sample('named').Name", "named")]
    [InlineData("F.Sample():Add(1.5, 2)", "3.5")]
    [InlineData("(function() local s = F.Sample() s['k'] = 4 return s['k'] end)()", "4")]
    [InlineData("F.Mood.Angry", "7")]
    [InlineData("F.Sample.Inner.Where", "inner")]
    [InlineData("typeof('Zorva.Lua.Tests.Fixtures.Widths').FullName", "Zorva.Lua.Tests.Fixtures.Widths")]
    [InlineData("typeof('Zorva.Lua.Tests.Fixtures.Sample.Inner').FullName", "Zorva.Lua.Tests.Fixtures.Sample+Inner")]
    [InlineData("Zorva.Overload(F.Sample, 'Pick', 'short')(F.Sample(), 3)", "short")]
    [InlineData("tostring(F.NoSuchType)", "nil")]
    public void Declared_types_are_reached_by_path_and_by_name(string expression, string expected)
    {
        // The local keeps just the first result of the expression, and nil is turned into text so
        // that every row compares as a string.
        var r = env.DoString("local v = " + expression + " if v == nil then return 'nil' end return tostring(v)", out string value);
        Assert.True(r.Success, r.ToString());
        Assert.Equal(expected, value);
    }

    [Fact]
    public void A_name_a_script_set_first_stays_the_scripts()
    {
        // The script's value takes the name before the type is built, and later reads must not
        // replace it.
        env.Run("F.Widths = 'mine'");
        Assert.Equal("mine", env.Eval<string>("F.Widths"));
    }

    [Fact]
    public void Registering_a_declared_type_builds_it_once()
    {
        env.RegisterType(typeof(Sample));
        Assert.True(env.Eval<bool>("rawget(F, 'Sample') ~= nil"));
        Assert.Equal(42L, env.Eval<long>("F.Sample.Answer"));
        Assert.True(env.Eval<bool>("F.Sample == rawget(F, 'Sample')"));
    }

    [Fact]
    public void Types_declared_from_an_assembly_are_built_when_named_and_only_when_shown()
    {
        using var fresh = new LuaEnvironment();
        // The filter turns away Widths, so that name reads as nil below, while the other types
        // still appear when named.
        fresh.DeclareExportedTypes(typeof(Sample).Assembly, t => t != typeof(Widths));
        fresh.Run("F = Zorva.Lua.Tests.Fixtures");

        Assert.True(fresh.Eval<bool>("rawget(F, 'Sample') == nil"));
        Assert.Equal(42L, fresh.Eval<long>("F.Sample.Answer"));
        Assert.Equal("inner", fresh.Eval<string>("F.Sample.Inner.Where"));
        Assert.Equal(7L, fresh.Eval<long>("F.Mood.Angry"));
        Assert.True(fresh.Eval<bool>("F.Widths == nil"));
        // Crate has not been named through F in this environment, so typeof has to find it by its
        // full name alone.
        Assert.Equal("Zorva.Lua.Tests.Fixtures.Crate", fresh.Eval<string>("typeof('Zorva.Lua.Tests.Fixtures.Crate').FullName"));
    }
}
