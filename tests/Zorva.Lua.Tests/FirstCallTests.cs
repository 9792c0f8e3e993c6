/*
 * Repeats each member access three times in one environment, so that the first use and later uses
 * of the same member are compared with the same expectation. The constructor registers the types
 * and puts one Sample in s and one Kinds in k, with known values. Reads, calls, assignments and
 * failures each have their own test, and results are compared as Lua type plus text, which catches
 * a value that prints alike but changed type.
 */
using Zorva.Lua.Tests.Fixtures;

namespace Zorva.Lua.Tests;

/// <summary>A member used the first time (by reflection) and afterwards (compiled) behaves the same.</summary>
public sealed class FirstCallTests : IDisposable
{
    private readonly LuaEnvironment env = new();

    public FirstCallTests()
    {
        env.RegisterType(typeof(Sample));
        env.RegisterType(typeof(Kinds));
        env.Globals.Set("s", new Sample("named") { Counter = 3, Payload = [1, 2] });
        env.Globals.Set("k", new Kinds());
    }

    public void Dispose() => env.Dispose();

    [Theory]
    [InlineData("s.Name", "string named")]
    [InlineData("s.Mood", "number 1")]
    [InlineData("s.Counter", "number 3")]
    [InlineData("s.Fixed", "number 5")]
    [InlineData("s.Payload", "string \u0001\u0002")]
    [InlineData("Zorva.Lua.Tests.Fixtures.Sample.Answer", "number 42")]
    [InlineData("Zorva.Lua.Tests.Fixtures.Sample.Greeting", "string hello")]
    [InlineData("k.Flag", "boolean true")]
    [InlineData("k.Big", "number -1")]
    [InlineData("k.Half", "number 0.5")]
    [InlineData("k.Price", "number 2.25")]
    [InlineData("k.Missing", "nil nil")]
    [InlineData("k.Maybe", "number 4")]
    [InlineData("k.Nothing", "nil nil")]
    [InlineData("k.Letter", "string A")]
    [InlineData("k.Spot.X", "number 1.0")]
    [InlineData("Zorva.Lua.Tests.Fixtures.Kinds.Top", "number 2")]
    public void The_first_and_later_reads_of_a_member_agree(string expression, string expected)
    {
        var code = "local v = " + expression + " return type(v) .. ' ' .. tostring(v)";
        for (var read = 0; read < 3; read++)
        {
            // Eval takes an expression, so the statements are wrapped in a function that is called
            // on the spot. Type and text are checked together, so k.Big must be a number that
            // prints as -1.
            Assert.Equal(expected, env.Eval<string>("(function() " + code + " end)()"));
        }
    }

    [Fact]
    public void A_getter_that_throws_gives_its_own_message_on_first_and_later_reads()
    {
        for (var read = 0; read < 3; read++)
        {
            // The getter's own exception text must come through each time and not be hidden behind
            // a general invocation error.
            var r = env.DoString("return k.Failing");
            Assert.False(r.Success);
            Assert.Contains("no value here", r.Message);
        }
    }

    [Theory]
    [InlineData("s:Add(1.5, 2)", "number 3.5")]
    [InlineData("Zorva.Lua.Tests.Fixtures.Sample.Twice(21)", "number 42")]
    [InlineData("s:Pick(7)", "string int")]
    [InlineData("s:Self() == s", "boolean true")]
    [InlineData("(function() s.Name = 'renamed' return s.Name end)()", "string renamed")]
    [InlineData("(function() s.Counter = 9 return s.Counter end)()", "number 9")]
    [InlineData("(function() s.Mood = 7 return s.Mood end)()", "number 7")]
    [InlineData("(function() k.Half = 2 return k.Half end)()", "number 2.0")]
    public void The_first_and_later_calls_of_a_member_agree(string expression, string expected)
    {
        // The setter rows write and read back inside the expression, so each round uses both.
        // Writing 2 to the float field k.Half reads back as 2.0.
        var code = "local v = " + expression + " return type(v) .. ' ' .. tostring(v)";
        for (var call = 0; call < 3; call++)
        {
            Assert.Equal(expected, env.Eval<string>("(function() " + code + " end)()"));
        }
    }

    [Theory]
    [InlineData("s:Add(nil, 2)", "expected")]
    [InlineData("Zorva.Lua.Tests.Fixtures.Sample.Twice(1e10)", "overflow")]
    [InlineData("s.Counter = 'x'", "expected")]
    public void The_first_and_later_calls_of_a_member_fail_alike(string code, string message)
    {
        string? first = null;
        for (var call = 0; call < 3; call++)
        {
            var r = env.DoString(code);
            Assert.False(r.Success);
            Assert.Contains(message, r.Message, StringComparison.OrdinalIgnoreCase);
            // Keeps the message of the first failure; the later ones must match it word for word,
            // not just contain the expected part.
            first ??= r.Message;
            Assert.Equal(first, r.Message);
        }
    }
}
