namespace Zorva.Lua.Tests.Fixtures;

/// <summary>
/// Lua helpers that run a call with the Lua stack nearly full: <c>with_spare(spare, f, ...)</c>
/// holds all but about <c>spare</c> of the slots the stack can still grow to, calls
/// <c>f(...)</c> under <c>pcall</c> and returns what <c>pcall</c> returned (false and a message
/// also when there was no room to make the call at all). <c>outcome(...)</c> names such a result
/// "value" or "error" (an error raised, or nil and a message).
/// </summary>
internal static class StackFill
{
    private const string Source = """
        local unpack, pack, pcall, select = table.unpack, table.pack, pcall, select
        local filler = {}
        for i = 1, 1000000 do filler[i] = false end

        -- Whether n filler values and a call above them fit where with_spare makes its call. A
        -- stack that failed to grow keeps some slots reserved for the error until the next
        -- collection shrinks it, so each try starts from a collected state.
        local probing, calibrated = false, nil
        local function fits(inner, n)
            collectgarbage()
            probing = true
            local ok = pcall(function() return inner(unpack(filler, 1, n)) end)
            probing = false
            return ok
        end

        local function capacity(inner)
            if calibrated and fits(inner, calibrated) and not fits(inner, calibrated + 16) then
                return calibrated
            end
            local lo, hi = 0, #filler - 1
            while lo < hi do
                local mid = (lo + hi + 1) // 2
                if fits(inner, mid) then lo = mid else hi = mid - 1 end
            end
            calibrated = lo
            return lo
        end

        function with_spare(spare, f, ...)
            local args = pack(...)
            local results
            local function inner(...)
                if probing then return true end
                results = pack(pcall(f, unpack(args, 1, args.n)))
                return true
            end
            local n = math.max(0, capacity(inner) - spare)
            collectgarbage()
            local ok, e = pcall(function() return inner(unpack(filler, 1, n)) end)
            if results == nil then return false, ok and 'no result' or e end
            return unpack(results, 1, results.n)
        end

        function outcome(ok, r, msg)
            if not ok then return 'error', tostring(r) end
            if r == nil and type(msg) == 'string' then return 'error', msg end
            return 'value', r
        end
        """;

    public static void Install(LuaEnvironment env)
    {
        var r = env.DoString(Source, "=stackfill");
        if (!r.Success)
        {
            throw new InvalidOperationException(r.ToString());
        }
    }
}
