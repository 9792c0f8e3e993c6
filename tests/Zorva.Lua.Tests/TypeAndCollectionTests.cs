/*
 * Passes Lua values to exposed C# methods and compares the strings they return, which shows what
 * each argument was converted to. The constructor registers the fixture types first and then
 * stores two of them in the short globals `W` and `C`, which the rows use. Conversions that
 * succeed are read with `Eval`; refused ones go through `DoString`, so that the error message can
 * be checked. Tests with sparse tables first call `Run(Helpers)`, which defines the Lua functions
 * `sparse` and `holes`.
 */
using Zorva.Lua.Tests.Fixtures;

namespace Zorva.Lua.Tests;

/// <summary>Type tables and typeof reach System.Type parameters; tables reach collections.</summary>
public sealed class TypeAndCollectionTests : IDisposable
{
    private readonly LuaEnvironment env = new();

    public TypeAndCollectionTests()
    {
        env.RegisterType(typeof(Widths));
        env.RegisterType(typeof(Collections));
        env.RegisterType(typeof(Mood));
        env.Run("W = Zorva.Lua.Tests.Fixtures.Widths; C = Zorva.Lua.Tests.Fixtures.Collections");
    }

    public void Dispose() => env.Dispose();

    /// <summary>
    /// A type can be given as its exposed table, as a name, as a C# alias such as `short`, or
    /// through an instance. `typeof(typeof(W))` stays `Widths` and does not turn into the runtime's
    /// own type class. The two `Pair` rows differ only in the first argument, a type table or a
    /// string, and must reach different overloads.
    /// </summary>
    [Theory]
    [InlineData("W.Named(W)", "Zorva.Lua.Tests.Fixtures.Widths")]
    [InlineData("W.Named(Zorva.Lua.Tests.Fixtures.Mood)", "Zorva.Lua.Tests.Fixtures.Mood")]
    [InlineData("W.Named(typeof(W))", "Zorva.Lua.Tests.Fixtures.Widths")]
    [InlineData("W.Named(typeof('Zorva.Lua.Tests.Fixtures.Collections'))", "Zorva.Lua.Tests.Fixtures.Collections")]
    [InlineData("W.Named(typeof('short'))", "System.Int16")]
    [InlineData("W.Named(typeof('System.Double'))", "System.Double")]
    [InlineData("W.Named(typeof('int[]'))", "System.Int32[]")]
    [InlineData("W.Named(typeof(W()))", "Zorva.Lua.Tests.Fixtures.Widths")]
    [InlineData("W.Named(typeof(typeof(W)))", "Zorva.Lua.Tests.Fixtures.Widths")]
    [InlineData("W.Named(nil)", "null")]
    [InlineData("W.Pair(W, 'x')", "Widths/x")]
    [InlineData("W.Pair('a', 'x')", "strings a/x")]
    [InlineData("typeof(W).FullName", "Zorva.Lua.Tests.Fixtures.Widths")]
    [InlineData("tostring(typeof(W) == typeof(W()))", "true")]
    public void Exposed_type_tables_and_typeof_convert_to_System_Type(string expression, string expected)
    {
        Assert.Equal(expected, env.Eval<string>(expression));
    }

    /// <summary>
    /// `Zorva.Lua.Tests` is a namespace on the path to the types, so it is a table in Lua but names
    /// no type. It is refused like the plain `{}`.
    /// </summary>
    [Theory]
    [InlineData("W.Named({})", "not an exposed type")]
    [InlineData("W.Named(Zorva.Lua.Tests)", "not an exposed type")]
    [InlineData("W.Named(3)", "Type expected, got integer")]
    [InlineData("typeof({})", "typeof expects")]
    [InlineData("typeof('NoSuch.Type')", "typeof expects")]
    [InlineData("typeof(nil)", "typeof expects")]
    public void Things_that_are_not_types_are_refused(string code, string message)
    {
        var r = env.DoString("return " + code);
        Assert.False(r.Success);
        Assert.Contains(message, r.Message);
    }

    /// <summary>
    /// Dictionary results are expected in key order, although Lua promises no order for the table.
    /// In `Nested` the empty middle list shows as nothing between two bars, and a nil in the middle
    /// of a `Nullable` list is kept as an element. The last two rows pass the result of `C.Make`
    /// instead of a table literal.
    /// </summary>
    [Theory]
    [InlineData("C.Enumerable({1, 2, 3})", "1,2,3")]
    [InlineData("C.Enumerable({})", "")]
    [InlineData("C.List({4, 5})", "4,5")]
    [InlineData("C.IList({6})", "6")]
    [InlineData("C.ReadOnlyList({'a', 'b'})", "a,b")]
    [InlineData("C.Collection({1.5, 2})", "1.5,2")]
    [InlineData("C.ReadOnlyCollection({7, 8})", "7,8")]
    [InlineData("C.Dictionary({b = 2, a = 1})", "a=1,b=2")]
    [InlineData("C.IDictionary({x = 9})", "x=9")]
    [InlineData("C.ReadOnlyDictionary({[2] = 'two', [1] = 'one'})", "1=one,2=two")]
    [InlineData("C.ReadOnlyDictionary({'first', 'second'})", "1=first,2=second")]
    [InlineData("C.Nested({{1, 2}, {}, {3}})", "1,2||3")]
    [InlineData("C.NestedMap({k = {'a', 'b'}, j = {}})", "j=;k=a,b")]
    [InlineData("C.Nullable({'a', nil, 'c'})", "a,nil,c")]
    [InlineData("C.Nullable(nil)", "none")]
    [InlineData("C.Enumerable(C.Make(3))", "1,2,3")]
    [InlineData("C.IList(C.Make(2))", "1,2")]
    public void Tables_convert_to_lists_enumerables_and_dictionaries(string expression, string expected)
    {
        Assert.Equal(expected, env.Eval<string>(expression));
    }

    /// <summary>
    /// Keys 1 and '1' are distinct in Lua but both become the string "1", so they are refused
    /// instead of one replacing the other. `sparse(30)` has 31 values and a border of 2^30, which
    /// still fits an Int32 and is refused as too sparse. 2^40 and 2^62 do not fit and are refused
    /// as too long.
    /// </summary>
    [Theory]
    [InlineData("C.Enumerable({1, 'x'})", "integer expected, got string")]
    [InlineData("C.Enumerable({1, nil, 3})", "Int32 expected, got nil")]
    [InlineData("C.Enumerable(5)", "table expected for IEnumerable<Int32>, got integer")]
    [InlineData("C.ReadOnlyDictionary({a = 'x'})", "integer expected, got string")]
    [InlineData("C.Dictionary({[1] = 1, ['1'] = 2})", "same String key '1'")]
    [InlineData("C.Dictionary({a = 'x'})", "integer expected, got string")]
    // A border far past the elements: #t is huge although the table holds a few dozen values.
    [InlineData("C.Nullable(sparse(30))", "too sparse")]
    [InlineData("C.Array(sparse(30))", "too sparse")]
    [InlineData("C.Array(sparse(40))", "too long")]
    [InlineData("C.Nullable(sparse(62))", "too long")]
    [InlineData("C.Nullable(holes(100))", "too sparse")]
    public void Tables_that_do_not_fit_are_refused_without_allocating_their_border(string code, string message)
    {
        // Each row gets the helpers first, because they are globals of this test's own
        // environment.
        Run(Helpers);
        var r = env.DoString("return " + code);
        Assert.False(r.Success);
        Assert.Contains(message, r.Message);
    }

    [Fact]
    public void A_sequence_with_a_few_holes_still_converts()
    {
        Run(Helpers);
        // `holes(50)` is 50 nils and one value, so 51 comma-separated parts show that no position
        // was dropped. With 100 nils the same shape is refused above.
        Assert.Equal(51, env.Eval<string>("C.Nullable(holes(50))").Split(',').Length);
    }

    // sparse(n): keys 1, 2, 4, ... 2^n in a hash part made big enough up front, so Lua finds the
    // border by doubling (#t == 2^n); holes(n): n nils then a value.
    private const string Helpers = """
        function sparse(n)
            local t = presized()
            for i = 0, n do t[1 << i] = 'v' end
            assert(#t == 1 << n, 'border ' .. #t)
            return t
        end
        function holes(n) return load('return {' .. string.rep('nil,', n) .. '"z"}')() end
        """;

    private void Run(string code)
    {
        // `presized` has to exist before the code runs, since `sparse` calls it for its table.
        env.SetGlobal("presized", env.CreateFunction(s =>
        {
            // The table starts with no array slots and room for 4096 hash entries. The largest
            // one, `sparse(62)`, has 63 keys, so filling it causes no rehash that could move keys
            // to an array part. The returned 1 is the number of results handed to Lua.
            s.NewTable(0, 4096);
            return 1;
        }));
        env.Run(code);
    }
}
