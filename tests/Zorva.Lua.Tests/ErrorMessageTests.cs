/*
 * Checks that error values keep their own text when Lua's load rejects a chunk, both in a plain
 * script and inside a function called from .NET. Such a message must reach the script as a bare
 * string with no traceback added, while an uncaught error reported to .NET still carries one in
 * its result.
 */
namespace Zorva.Lua.Tests;

/// <summary>Error values that scripts see from Lua's own functions keep their real message.</summary>
public sealed class ErrorMessageTests : IDisposable
{
    private readonly LuaEnvironment env = new();

    public void Dispose() => env.Dispose();

    [Theory]
    [InlineData("string.rep('(', 100000) .. '1' .. string.rep(')', 100000)", "overflow")]
    [InlineData("'return ' .. string.rep('{', 100000)", "overflow")]
    [InlineData("'return ' .. string.rep('- ', 300000) .. '1'", "overflow")]
    [InlineData("'x = = 1'", "unexpected symbol")]
    public void Load_of_a_bad_chunk_returns_nil_and_the_message_as_a_string(string source, string expected)
    {
        // The source is itself a Lua expression, so Lua builds the huge chunks. The '- ' row needs
        // its space, because two dashes together would start a comment.
        env.Run($"f, err = load({source})");
        Assert.Equal("nil string", env.Eval<string>("type(f) .. ' ' .. type(err)"));
        var err = env.Eval<string>("err");
        Assert.Contains(expected, err);
        Assert.DoesNotContain("traceback", err);
    }

    [Fact]
    public void Load_inside_a_function_called_from_dotnet_keeps_the_message_and_a_later_error_its_traceback()
    {
        env.Run("function try(src) local f, err = load(src) return err end");
        using var fn = env.GetGlobal<LuaFunction>("try")!;
        Assert.True(fn.Call(new string('(', 100000), out string err).Success);
        Assert.Contains("overflow", err);
        env.Run("function boom() error('late failure') end");
        using var boom = env.GetGlobal<LuaFunction>("boom")!;
        var r = boom.Call();
        Assert.False(r.Success);
        Assert.Contains("late failure", r.Message);
        Assert.Contains("boom", r.Traceback);
    }
}
