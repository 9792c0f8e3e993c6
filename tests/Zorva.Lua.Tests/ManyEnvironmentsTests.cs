/*
 * Creates and disposes a thousand environments in sequence and checks that managed memory does not
 * build up. UseOne exercises type registration, extensions, a preloaded module, a callback and a
 * handle, so anything those leave behind multiplies with the count. Settle gives comparable
 * readings before and after.
 */
using Xunit.Abstractions;
using Zorva.Lua.Tests.Fixtures;

namespace Zorva.Lua.Tests;

/// <summary>
/// Runs apart from parallel tests, whose allocations would otherwise enter the process-wide
/// readings.
/// </summary>
[CollectionDefinition(nameof(ProcessMemory), DisableParallelization = true)]
public sealed class ProcessMemory;

/// <summary>Environments created, used and disposed in numbers: managed memory stays flat.</summary>
[Collection(nameof(ProcessMemory))]
public sealed class ManyEnvironmentsTests(ITestOutputHelper output)
{
    private static void UseOne()
    {
        using var env = new LuaEnvironment();
        env.RegisterType(typeof(Sample));
        env.RegisterExtensions(typeof(SampleExtensions));
        env.Preload("native", e => e.NewTable());
        env.Run("""
            local S = Zorva.Lua.Tests.Fixtures.Sample
            local s = S('x')
            local t = {}
            for i = 1, 50 do t[i] = s:Add(i, 1) .. s:Shout('!') end
            s:CallBack(function(v) return v end, 1)
            require('native')
            """);
        using var f = env.GetGlobal<LuaFunction>("print");
        Assert.NotNull(f);
    }

    [Fact]
    public void Thousand_environments_leave_memory_flat()
    {
        // The first 100 fill caches and compile code, so the baseline excludes one-time costs.
        for (var i = 0; i < 100; i++)
        {
            UseOne();
        }

        var baseline = Settle();
        var rssBefore = Environment.WorkingSet;
        for (var i = 0; i < 900; i++)
        {
            UseOne();
        }

        var after = Settle();
        var rssAfter = Environment.WorkingSet;
        output.WriteLine($"managed memory after 100 environments: {baseline} bytes, after 1000: {after} bytes, growth {after - baseline} bytes");
        output.WriteLine($"process working set after 100: {rssBefore} bytes, after 1000: {rssAfter} bytes");
        // Spread over 900 environments the limit allows about 1,111 bytes each; the working set is
        // logged but not asserted.
        Assert.True(after - baseline < 1_000_000, $"grew by {after - baseline} bytes");
    }

    private static long Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection reclaims objects that the first kept alive for their finalizers.
        GC.Collect();
        return GC.GetTotalMemory(true);
    }
}
