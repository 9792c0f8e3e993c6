/*
 * Checks which C# overload a Lua call reaches, using the Widths fixture, whose methods answer with
 * the type they received and the value, such as 'short:300'. The constructor exposes the type to
 * Lua as W and an instance as w, and the theories evaluate small Lua expressions against them.
 * Plain numbers are covered first, then values wrapped by Zorva.Int16 and its siblings, then
 * overloads picked through Zorva.Overload. Failing calls go through DoString, whose result carries
 * the message, and the last test watches an internal counter by reflection.
 */
using Zorva.Lua.Tests.Fixtures;

namespace Zorva.Lua.Tests;

/// <summary>Overloads follow the argument's Lua type, never its value; typed values and
/// signatures choose one overload explicitly.</summary>
public sealed class OverloadRuleTests : IDisposable
{
    private readonly LuaEnvironment env = new();

    /// <summary>
    /// The type must be registered before the script runs, because W is looked up by its full .NET
    /// name and w is made by calling it.
    /// </summary>
    public OverloadRuleTests()
    {
        env.RegisterType(typeof(Widths));
        env.Run("W = Zorva.Lua.Tests.Fixtures.Widths; w = W()");
    }

    public void Dispose() => env.Dispose();

    /// <summary>
    /// The limits sit on both sides of a change: 2147483647 is the largest int, so one more moves
    /// to long, and in Narrow 40000 is past short's 32767 and moves to ushort. The literal 2.0 is a
    /// Lua float although its value is whole, so it takes double where 2 takes int.
    /// </summary>
    [Theory]
    // Every Lua integer takes int while it fits, then long: never a narrower type for a small value.
    [InlineData("w:Take(0)", "int:0")]
    [InlineData("w:Take(5)", "int:5")]
    [InlineData("w:Take(-1)", "int:-1")]
    [InlineData("w:Take(300)", "int:300")]
    [InlineData("w:Take(40000)", "int:40000")]
    [InlineData("w:Take(70000)", "int:70000")]
    [InlineData("w:Take(2147483647)", "int:2147483647")]
    [InlineData("w:Take(2147483648)", "long:2147483648")]
    [InlineData("w:Take(math.mininteger)", "long:-9223372036854775808")]
    // Floats take double.
    [InlineData("w:Take(1.5)", "double:1.5")]
    [InlineData("w:Take(2.0)", "double:2")]
    [InlineData("w:Take(1e300)", "double:1E+300")]
    // Without int and long: the order uint, ulong, short, ushort, sbyte, byte among those that hold it.
    [InlineData("w:Narrow(5)", "short:5")]
    [InlineData("w:Narrow(300)", "short:300")]
    [InlineData("w:Narrow(40000)", "ushort:40000")]
    [InlineData("w:Narrow(-5)", "short:-5")]
    // An integer prefers an integral type to a float one; a float prefers a float type.
    [InlineData("w:Wide(3)", "long:3")]
    [InlineData("w:Wide(3.5)", "float:3.5")]
    [InlineData("w:Whole(2)", "int:2")]
    [InlineData("w:Whole(2.0)", "double:2")]
    [InlineData("w:Take('x')", "string:x")]
    public void Lua_type_decides_the_overload(string call, string expected)
    {
        // The answer holds both type and value, so a wrong overload and a value damaged on the way
        // both fail.
        Assert.Equal(expected, env.Eval<string>(call));
    }

    /// <summary>
    /// The wrapper overrules the choice a plain number would get: 5 goes to int, Zorva.Byte(5) to
    /// byte. The largest ulong is given as a string because Lua reads a decimal literal beyond 64
    /// signed bits as a float, and the long decimal because a double cannot hold its 28 places.
    /// Wrapping a wrapped value again keeps it.
    /// </summary>
    [Theory]
    [InlineData("Zorva.Byte(5)", "byte:5")]
    [InlineData("Zorva.Byte(255)", "byte:255")]
    [InlineData("Zorva.SByte(-5)", "sbyte:-5")]
    [InlineData("Zorva.Int16(300)", "short:300")]
    [InlineData("Zorva.Int16(5)", "short:5")]
    [InlineData("Zorva.UInt16(40000)", "ushort:40000")]
    [InlineData("Zorva.Int32(5)", "int:5")]
    [InlineData("Zorva.UInt32(4000000000)", "uint:4000000000")]
    [InlineData("Zorva.Int64(5)", "long:5")]
    [InlineData("Zorva.UInt64(5)", "ulong:5")]
    [InlineData("Zorva.UInt64('18446744073709551615')", "ulong:18446744073709551615")]
    [InlineData("Zorva.Single(1.5)", "float:1.5")]
    [InlineData("Zorva.Single(3)", "float:3")]
    [InlineData("Zorva.Double(3)", "double:3")]
    [InlineData("Zorva.Decimal(2.5)", "decimal:2.5")]
    [InlineData("Zorva.Decimal('0.1000000000000000000000000001')", "decimal:0.1000000000000000000000000001")]
    [InlineData("Zorva.Char('A')", "char:A")]
    [InlineData("Zorva.Char(66)", "char:B")]
    [InlineData("Zorva.Int16(Zorva.Int16(7))", "short:7")]
    public void Typed_values_call_the_overload_of_their_type(string value, string expected)
    {
        Assert.Equal(expected, env.Eval<string>($"w:Take({value})"));
    }

    /// <summary>
    /// KindOf shows the type that arrives: a plain 3 comes as Int64, a wrapped one keeps Int16.
    /// OnlyShort takes either, and two wrappers made by separate calls compare equal by value.
    /// </summary>
    [Theory]
    [InlineData("W.KindOf(Zorva.Int16(3))", "Int16")]
    [InlineData("W.KindOf(Zorva.Single(3))", "Single")]
    [InlineData("W.KindOf(3)", "Int64")]
    [InlineData("W.OnlyShort(Zorva.Int16(3))", "short:3")]
    [InlineData("W.OnlyShort(3)", "short:3")]
    [InlineData("W.Nullable(Zorva.Int16(4))", "short:4")]
    [InlineData("W.Nullable(nil)", "none")]
    [InlineData("tostring(Zorva.Int16(300))", "300")]
    [InlineData("tostring(Zorva.Int16(3) == Zorva.Int16(3))", "true")]
    public void Typed_values_reach_dotnet_as_their_type(string expression, string expected)
    {
        Assert.Equal(expected, env.Eval<string>(expression));
    }

    /// <summary>
    /// Range errors start one past the limit, as with 256 for a Byte, and each message is matched
    /// by a fragment. The last row differs from the rest: the wrapper itself is valid, but an Int32
    /// is not narrowed to a short parameter, although a plain 3 is.
    /// </summary>
    [Theory]
    [InlineData("Zorva.Byte(256)", "is not a Byte")]
    [InlineData("Zorva.Byte(-1)", "is not a Byte")]
    [InlineData("Zorva.Int16(40000)", "is not a Int16")]
    [InlineData("Zorva.UInt64(-1)", "is not a UInt64")]
    [InlineData("Zorva.UInt64('x')", "is not a UInt64")]
    [InlineData("Zorva.Int32(1.5)", "no integer representation")]
    [InlineData("Zorva.Char('AB')", "one character")]
    [InlineData("Zorva.Int32()", "needs a value")]
    [InlineData("W.OnlyShort(Zorva.Int32(3))", "Int16")]
    public void Typed_values_refuse_what_their_type_cannot_hold(string code, string message)
    {
        var r = env.DoString("return " + code);
        Assert.False(r.Success);
        Assert.Contains(message, r.Message);
    }

    /// <summary>
    /// A type may be named by C# keyword, by full name or by a typeof value, and the owner by W or
    /// its full name. Instance methods take w as first argument, static ones do not, and 'new'
    /// stands for the constructor. The last row shows that two picks of the same overload are not
    /// equal as Lua values.
    /// </summary>
    [Theory]
    [InlineData("Zorva.Overload(W, 'Take', 'short')(w, 300)", "short:300")]
    [InlineData("Zorva.Overload(W, 'Take', 'byte')(w, 5)", "byte:5")]
    [InlineData("Zorva.Overload(W, 'Take', 'System.UInt16')(w, 5)", "ushort:5")]
    [InlineData("Zorva.Overload(W, 'Take', 'float')(w, 2)", "float:2")]
    [InlineData("Zorva.Overload(W, 'Take', typeof('ulong'))(w, 5)", "ulong:5")]
    [InlineData("Zorva.Overload('Zorva.Lua.Tests.Fixtures.Widths', 'Take', 'string')(w, 'z')", "string:z")]
    [InlineData("Zorva.Overload(W, 'OnlyShort', 'short')(9)", "short:9")]
    [InlineData("Zorva.Overload(W, 'Pair', 'string', 'string')('a', 'b')", "strings a/b")]
    [InlineData("tostring(Zorva.Overload(W, 'new')())", "Zorva.Lua.Tests.Fixtures.Widths")]
    [InlineData("Zorva.Overload(W, 'Take', 'short') == Zorva.Overload(W, 'Take', 'short') and 'same' or 'other'", "other")]
    public void An_overload_is_picked_by_its_signature(string expression, string expected)
    {
        Assert.Equal(expected, env.Eval<string>(expression));
    }

    /// <summary>
    /// The first four rows fail while picking; 'argument 3' counts the owner and the method name as
    /// 1 and 2. The last row picks successfully and fails on the call, because 40000 does not fit a
    /// short.
    /// </summary>
    [Theory]
    [InlineData("Zorva.Overload(W, 'Take', 'bool')", "has no overload Take(Boolean); candidates:")]
    [InlineData("Zorva.Overload(W, 'Nothing', 'int')", "has no overload Nothing(Int32)")]
    [InlineData("Zorva.Overload(W, 'Take', 'nosuchtype')", "argument 3 is not a type ('nosuchtype')")]
    [InlineData("Zorva.Overload({}, 'Take')", "expects a type first")]
    [InlineData("Zorva.Overload(W, 'Take', 'short')(w, 40000)", "overflow")]
    public void A_bad_signature_is_an_error_naming_the_candidates(string code, string message)
    {
        var r = env.DoString(code);
        Assert.False(r.Success);
        Assert.Contains(message, r.Message);
    }

    [Fact]
    public void Picking_an_overload_again_reuses_its_compiled_group()
    {
        // The first round lets whatever is created on first use come into being, so the count
        // taken next is a settled base.
        env.Run("for i = 1, 50 do Zorva.Overload(W, 'Take', 'short') end");
        var before = GroupCount();
        // Calls as well as picks, so a group created only on invocation would be noticed too. The
        // values end at 500, well inside short.
        env.Run("for i = 1, 500 do assert(Zorva.Overload(W, 'Take', 'short')(w, i) == 'short:' .. i) end");
        Assert.Equal(before, GroupCount());
    }

    /// <summary>
    /// Reads a private static field by name, so renaming MethodGroup or count breaks this at run
    /// time, not at compile time. The count belongs to the process rather than to one environment,
    /// which is why the caller compares two readings instead of expecting a number.
    /// </summary>
    private static int GroupCount() =>
        (int)typeof(LuaEnvironment).Assembly.GetType("Zorva.Lua.Binding.MethodGroup")!
            .GetField("count", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null)!;
}
