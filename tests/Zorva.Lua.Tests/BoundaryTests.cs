/*
 * Checks that errors pass between Lua and .NET as values, results or catchable errors, whichever
 * side raises them and however deeply the calls are nested. Each test gets its own environment
 * with a global relay object, whose methods throw, call a Lua function back or catch what it
 * raises. Scripts define the nesting, and the .NET side then reads a LuaResult-like outcome
 * through Success, Message and Traceback, or evaluates a counter kept in Lua. Several tests use
 * the environment again after an error, to show that it still works.
 */
using Zorva.Lua.Tests.Fixtures;

namespace Zorva.Lua.Tests;

/// <summary>
/// Errors crossing the boundary in every nesting. A Lua error unwinding through .NET frames would
/// kill the test host, so each case runs many times.
/// </summary>
public sealed class BoundaryTests : IDisposable
{
    private const int Rounds = 500;
    private readonly LuaEnvironment env = new();

    public BoundaryTests()
    {
        env.RegisterType(typeof(Relay));
        // Creates the relay by calling the registered type by its full name; the scripts below
        // rely on this global.
        env.Run("relay = Zorva.Lua.Tests.Fixtures.Relay()");
    }

    public void Dispose() => env.Dispose();

    [Fact]
    public void Dotnet_exception_in_a_method_is_a_catchable_Lua_error_with_its_message()
    {
        // The loop runs inside Lua, so pcall does the catching. Passing true to find asks for a
        // plain text search. A round counts only if the error holds both the exception's text and
        // the chunk name, so 500 means that not one round differed.
        env.Run("""
            count = 0
            for i = 1, 500 do
                local ok, err = pcall(function() relay:Throw('bad thing ' .. i) end)
                if not ok and err:find('bad thing ' .. i, 1, true) and err:find('chunk', 1, true) then
                    count = count + 1
                end
            end
            """);
        Assert.Equal(500L, env.Eval<long>("count"));
        var r = env.DoString("relay:ThrowNull()");
        Assert.False(r.Success);
        Assert.Contains("Object reference not set", r.Message);
    }

    [Fact]
    public void Lua_error_reaching_dotnet_carries_message_and_traceback()
    {
        env.Run("function deep() local t = nil; return t.field end function outer() deep() end");
        // The handle is released at the end of the test, before xUnit calls Dispose and closes the
        // environment it belongs to.
        using var outer = env.GetGlobal<LuaFunction>("outer")!;
        for (var i = 0; i < Rounds; i++)
        {
            var r = outer.Call();
            Assert.False(r.Success);
            Assert.Contains("attempt to index a nil value", r.Message);
            Assert.Contains("stack traceback:", r.Traceback);
            Assert.Contains("deep", r.Traceback);
        }
    }

    [Fact]
    public void Error_in_Lua_called_from_dotnet_called_from_Lua_called_from_dotnet()
    {
        // The calls go .NET, Lua run, .NET Catch, Lua, .NET Through, Lua error. Catch turns the
        // error into text that run returns, so the outer call succeeds and the message arrives as
        // its value.
        env.Run("""
            function run(i)
                return relay:Catch(function()
                    relay:Through(function() error('inner ' .. i) end)
                end)
            end
            """);
        using var run = env.GetGlobal<LuaFunction>("run")!;
        for (var i = 0; i < Rounds; i++)
        {
            var r = run.Call(i, out string text);
            Assert.True(r.Success, r.ToString());
            Assert.StartsWith("caught: ", text);
            Assert.Contains("inner " + i, text);
        }

        // Uncaught on the way: the outermost .NET caller gets it as a result.
        env.Run("function run2() relay:Through(function() relay:Through(function() error('bottom') end) end) end");
        using var run2 = env.GetGlobal<LuaFunction>("run2")!;
        // No Catch stands in the way here, so the error crosses both Through calls and ends as a
        // failed result instead of an exception.
        var failed = run2.Call();
        Assert.False(failed.Success);
        Assert.Contains("bottom", failed.Message);
    }

    [Fact]
    public void Dotnet_exception_three_levels_down_a_callback_chain()
    {
        // The reverse of the test above: the error starts as a .NET exception and changes sides at
        // each level, through two Through calls up to Catch. The number in the text shows that
        // each round gets its own error and not one left from before.
        env.Run("""
            function chain(i)
                return relay:Catch(function()
                    relay:Through(function()
                        relay:Through(function() relay:Throw('three down ' .. i) end)
                    end)
                end)
            end
            """);
        using var chain = env.GetGlobal<LuaFunction>("chain")!;
        for (var i = 0; i < Rounds; i++)
        {
            Assert.True(chain.Call(i, out string text).Success);
            Assert.Contains("three down " + i, text);
        }

        // Thirty alternating Lua and .NET frames deep.
        env.Run("function rec(n) return relay:Depth(rec, n) end");
        // The result equals the depth asked for, so every level has both called down and returned.
        Assert.Equal(30L, env.Eval<long>("rec(30)"));
    }

    [Fact]
    public void Runaway_recursion_through_dotnet_is_a_Lua_error()
    {
        env.Run("function rec(n) return relay:Depth(rec, n) end");
        // A stack overflow in .NET cannot be caught and ends the process, so the recursion has to
        // be stopped earlier and reported as a Lua error. The call with 3 afterwards shows that
        // the environment has recovered.
        var r = env.DoString("return rec(100000)");
        Assert.False(r.Success);
        Assert.Contains("stack overflow", r.Message);
        Assert.Equal(3L, env.Eval<long>("rec(3)"));
    }

    [Fact]
    public void Metamethod_error_while_dotnet_reads_and_writes_a_field()
    {
        // Both handlers raise an error for a missing key. As __newindex never stores anything, "g"
        // stays missing and every round triggers it again.
        env.Run("""
            trap = setmetatable({}, {
                __index = function(_, k) error('no field ' .. k) end,
                __newindex = function(_, k) error('read only ' .. k) end,
            })
            """);
        using var trap = env.GetGlobal<LuaTable>("trap")!;
        for (var i = 0; i < Rounds; i++)
        {
            var r = trap.TryGet("f" + i, out int _);
            Assert.False(r.Success);
            Assert.Contains("no field f" + i, r.Message);
            var w = trap.TrySet("g", i);
            Assert.False(w.Success);
            Assert.Contains("read only g", w.Message);
        }

        // Get throws where TryGet returns a failed result. RawGet does not consult the metatable,
        // so the handler is not run and the missing key is simply null.
        Assert.Throws<LuaScriptException>(() => trap.Get<int>("x"));
        Assert.Null(trap.RawGet<object>("x"));
        // The globals table can carry such handlers too. The reset below still works, because
        // setmetatable exists in _G and its lookup does not reach __index.
        env.Run("setmetatable(_G, { __index = function(_, k) error('strict ' .. k) end })");
        Assert.False(env.Globals.TryGet("undefinedGlobal", out object? _).Success);
        env.Run("setmetatable(_G, nil)");
    }

    [Fact]
    public void Errors_in_coroutines_stay_inside_them()
    {
        // The first resume ends at the yield, which runs only after Catch has returned, so no .NET
        // call is open at that moment. The second resume hits Throw with no Catch around it: the
        // coroutine fails and resume returns false with the message, while the loop goes on.
        env.Run("""
            results = {}
            for i = 1, 200 do
                local co = coroutine.create(function()
                    coroutine.yield(relay:Catch(function() error('co ' .. i) end))
                    relay:Throw('after yield ' .. i)
                end)
                local ok1, v1 = coroutine.resume(co)
                local ok2, v2 = coroutine.resume(co)
                if ok1 and v1:find('co ' .. i, 1, true) and not ok2 and v2:find('after yield ' .. i, 1, true) then
                    results[#results + 1] = true
                end
            end
            """);
        Assert.Equal(200L, env.Eval<long>("#results"));
    }

    [Fact]
    public void Syntax_and_runtime_errors_of_chunks_are_results()
    {
        var syntax = env.DoString("this is not lua");
        Assert.False(syntax.Success);
        Assert.Contains("chunk", syntax.Message);
        // An error value need not be a string; for a table the message still has to say what kind
        // of value was raised.
        var runtime = env.DoString("error({ code = 1 })");
        Assert.False(runtime.Success);
        Assert.Contains("table", runtime.Message);
        Assert.True(env.DoString("x = 1").Success);
    }

    [Fact]
    public void Disposing_from_inside_a_running_call_is_refused()
    {
        // Closing the environment while one of its calls is on the stack would pull the state away
        // from under that call. Close therefore returns a refusal, whose message is pushed as the
        // function's one Lua result; the 1 returned is the number of results.
        env.Globals.Set("closeIt", env.CreateFunction(state =>
        {
            Assert.True(state.Environment.IsRunning);
            state.PushString(state.Environment.Close().Message);
            return 1;
        }));
        Assert.Contains("running", env.Eval<string>("closeIt()"));
        Assert.False(env.IsDisposed);
        // The running mark is cleared once the outer call ends, so the normal Dispose after the
        // test can go ahead.
        Assert.False(env.IsRunning);
    }
}
