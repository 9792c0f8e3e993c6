using Zorva.Lua.Tests.Fixtures;

namespace Zorva.Lua.Tests;

/// <summary>
/// Random stack fill levels, keys and nestings against the calls from Lua into .NET that push many
/// values or read awkward tables. Each call either gives its result or a Lua error; a Lua error
/// escaping through .NET frames or a push past the stack's end would take the test host down.
/// </summary>
public sealed class LuaApiFuzzTests : IDisposable
{
    // Lua's own bound on one stack; fill levels are drawn near it and far from it.
    private const int StackLimit = 1_000_000;

    private readonly LuaEnvironment env = new();

    public LuaApiFuzzTests()
    {
        env.RegisterType(typeof(Burst));
        env.RegisterType(typeof(Crate));
        env.Run($$"""
            B = Zorva.Lua.Tests.Fixtures.Burst
            burst = B()
            filler = {}
            for i = 1, {{StackLimit}} do filler[i] = i end
            -- Runs f with `fill` values below it on the stack: ok and f's results, or false and the error.
            function filled(fill, f)
                local ok1, ok2, a, b = pcall(function()
                    -- Not a tail call: that would drop the filling before f runs.
                    return pcall(function(...) local a, b = f() return a, b end, table.unpack(filler, 1, fill))
                end)
                if not ok1 then return false, ok2 end
                return ok2, a, b
            end
            -- The most values that still fit below a call.
            local lo, hi = 0, {{StackLimit}}
            while lo < hi do
                local mid = (lo + hi + 1) // 2
                if filled(mid, function() return true end) then lo = mid else hi = mid - 1 end
            end
            most = lo
            """);
    }

    public void Dispose() => env.Dispose();

    public static TheoryData<int> Seeds => [1, 2, 3];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Near_full_stacks_give_results_or_Lua_errors(int seed)
    {
        var random = new Random(seed);
        var most = (int)env.Eval<long>("most");
        Assert.InRange(most, StackLimit - 1000, StackLimit);
        var outcomes = new HashSet<string>();
        for (var round = 0; round < 40; round++)
        {
            // Mostly just below the bound, sometimes well clear of it.
            var fill = random.Next(4) == 0 ? random.Next(0, 1000) : most - random.Next(0, 60);
            var n = random.Next(0, 400).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var call = Calls[random.Next(Calls.Length)];
            var r = env.DoString($"""
                local ok, a, b = filled({fill}, function() {call.Call.Replace("N", n, StringComparison.Ordinal)} end)
                if ok then
                    assert({call.Check.Replace("N", n, StringComparison.Ordinal)}, 'wrong result ' .. tostring(a) .. ' ' .. tostring(b))
                    return type(a) == 'string' and a:find('^failed: Lua stack overflow') and 'refused' or 'ok'
                end
                assert(type(a) == 'string', 'error value ' .. type(a))
                return a
                """, out string outcome);
            Assert.True(r.Success, r.ToString());
            // Else a Lua error of its own: "stack overflow", "too many results to unpack", or
            // "error in error handling" when even the error found no room.
            Assert.False(string.IsNullOrEmpty(outcome));
            outcomes.Add(outcome is "ok" or "refused" ? outcome : "error");
        }

        // A .NET call into Lua that found no room said so instead of pushing on.
        Assert.Contains("refused", outcomes);
        Assert.Contains("ok", outcomes);

        // The state stays usable after every failure.
        Assert.Equal(24L, env.Eval<long>("select(25, burst:Many())"));
        Assert.Equal("opened again", env.Eval<string>("burst:Fresh('again'):Open()"));
    }

    // A call and what its first two results must be when it succeeds. In the Spread callback,
    // `select('#', ...)` counts the arguments the callback saw; a callback that ran out of stack
    // inside Lua comes back as a failure too (its handler may have had no room either).
    private static readonly (string Call, string Check)[] Calls =
    [
        ("return burst:Many()", "a == 0 and b == 1"),
        ("return burst:Spread(function(...) return select('#', ...) end, N)", "a == 'saw N' or a:find('^failed: ')"),
        ("return burst:Spread(function(...) return select('#', ...) end, N)", "a == 'saw N' or a:find('^failed: ')"),
        ("return burst:Touch({1, 2, 3}, 'k')", "a == 'nan 5'"),
        ("return burst:Touch({}, nil)", "a:find('index is nil')"),
        ("return burst:Fresh('x' .. N):Open()", "a:find('^opened x')"),
        ("return B.CountObjects({1, 'two', {}, burst})", "a == 4"),
        ("return select('#', table.unpack(filler, 1, N))", "a == N"),
    ];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Random_keys_and_nesting_convert_or_fail_with_a_message(int seed)
    {
        env.Run($"math.randomseed({seed})");
        var r = env.DoString("""
            local keys = {
                function() return math.random(-5, 5) end,
                function() return math.random() * 10 end,
                function() return 2^53 + math.random(0, 3) end,
                function() return math.tointeger(2^53) + math.random(0, 3) end,
                function() return -0.0 end,
                function() return 1/0 end,
                function() return -1/0 end,
                function() return math.maxinteger end,
                function() return math.mininteger end,
                function() return 'k' .. math.random(1, 5) end,
                function() return math.random() < 0.5 end,
            }
            local function value(depth)
                local pick = math.random(1, depth > 0 and 6 or 4)
                if pick == 1 then return 0/0 end
                if pick == 2 then return math.random(1, 9) end
                if pick == 3 then return 'v' end
                if pick == 4 then return 1.5 end
                local t = {}
                for i = 1, math.random(0, 4) do t[i] = value(depth - 1) end
                return t
            end
            local counts = { ok = 0, failed = 0 }
            for round = 1, 300 do
                local t, n = {}, 0
                for i = 1, math.random(0, 12) do
                    local k = keys[math.random(#keys)]()
                    if k == k and t[k] == nil then n = n + 1 end
                    if k == k then t[k] = value(math.random(0, 3)) end
                end
                local f = ({ B.CountDoubles, B.CountLongs, B.CountStrings, B.CountNested, B.CountObjects })[math.random(5)]
                local ok, got = pcall(f, t)
                if ok then
                    assert(math.type(got) == 'integer', 'count ' .. tostring(got))
                    assert(f == B.CountNested or got == n or f == B.CountObjects, 'counted ' .. got .. ' of ' .. n)
                    counts.ok = counts.ok + 1
                else
                    assert(type(got) == 'string' and #got > 0, 'error value ' .. type(got))
                    counts.failed = counts.failed + 1
                end
            end
            return counts.ok .. ' ' .. counts.failed
            """, out string counts);
        Assert.True(r.Success, r.ToString());
        var parts = counts.Split(' ');
        Assert.True(int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture) > 0, counts);
        Assert.True(int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) > 0, counts);
    }
}
