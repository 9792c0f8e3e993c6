/*
 * Checks who keeps whom alive between .NET and Lua, and what remains usable once one side lets go.
 * The tests share a pattern: note a live count from the leak checker, create handles or userdata,
 * drop them, force the collector concerned, and compare with the noted count. .NET collection,
 * Tick and Lua's FullCollect play different parts, so their order matters. Further tests cover
 * module loading and native functions. A new environment is built for every test and disposed
 * after it.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Zorva.Lua.Tests.Fixtures;

namespace Zorva.Lua.Tests;

/// <summary>Destroyed objects, handle release, module loading and the leak checker.</summary>
public sealed class LifetimeTests : IDisposable
{
    private readonly LuaEnvironment env = new();

    public LifetimeTests()
    {
        env.RegisterType(typeof(Actor));
        env.RegisterExtensions(typeof(SampleExtensions));
    }

    public void Dispose() => env.Dispose();

    [Fact]
    public void Destroyed_objects_read_as_destroyed_not_as_crashes()
    {
        var actor = new Actor();
        env.Globals.Set("a", actor);
        Assert.Equal("hi actor", env.Eval<string>("a:Hello()"));
        Assert.Equal(8L, env.Eval<long>("a:Doubled(4)"));
        Assert.False(env.Eval<bool>("IsDestroyed(a)"));
        actor.Destroy();
        Assert.True(env.Eval<bool>("IsDestroyed(a)"));
        // IsDestroyed stays readable through the binding after destruction, unlike Name below.
        Assert.True(env.Eval<bool>("a.IsDestroyed"));
        Assert.True(env.Eval<bool>("IsDestroyed(nil)"));
        Assert.Contains("destroyed", env.Eval<string>("tostring(a)"));
        // Covers a method call, a property read and a property write, which all have to fail with
        // a Lua error naming the type.
        foreach (var code in new[] { "a:Hello()", "return a.Name", "a.Name = 'x'" })
        {
            var r = env.DoString(code);
            Assert.False(r.Success);
            Assert.Contains("destroyed Actor", r.Message);
        }

        // Extension methods see the destroyed object as an argument and decide for themselves.
        Assert.Equal(2L, env.Eval<long>("a:Doubled(1)"));
    }

    /// <summary>
    /// Inlining could leave a handle reachable from the test's own frame, and the collection there
    /// would then miss it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void HoldAndDrop(int n)
    {
        for (var i = 0; i < n; i++)
        {
            _ = env.GetGlobal<LuaFunction>("f");
        }
    }

    [Fact]
    public void Handles_dropped_without_dispose_are_released_by_the_tick()
    {
        env.Run("function f() end");
        var before = env.LeakChecker.LiveHandleCount;
        HoldAndDrop(50);
        // Finalizers must have finished before the counts are read, or the number of dropped
        // handles would vary from run to run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Finalizing alone does not lower the count: all 50 references are still held until Tick
        // frees them on the calling thread and returns how many it released.
        Assert.Equal(before + 50, env.LeakChecker.LiveHandleCount);
        Assert.True(env.LeakChecker.PotentialLeakCount() >= 50);
        Assert.Equal(50, env.Tick());
        Assert.Equal(before, env.LeakChecker.LiveHandleCount);

        var kept = env.GetGlobal<LuaFunction>("f")!;
        kept.Dispose();
        Assert.False(kept.IsAlive);
        // Calling a disposed handle returns a failed result rather than throwing.
        Assert.False(kept.Call().Success);
        // An explicit Dispose lowers the count at once, with no Tick needed.
        Assert.Equal(before, env.LeakChecker.LiveHandleCount);
    }

    [Fact]
    public void Userdata_dropped_by_Lua_release_their_objects()
    {
        var before = env.LeakChecker.LiveObjectCount;
        env.Globals.Set("kept", new Actor());
        env.Run("for i = 1, 100 do local a = Zorva.Lua.Tests.Fixtures.Actor() end");
        env.FullCollect();
        // The 100 loop locals are unreachable after the script, so just the actor in the global
        // "kept" remains.
        Assert.Equal(before + 1, env.LeakChecker.LiveObjectCount);
        // Scripts get the type name in place of the real metatable.
        Assert.Equal("Zorva.Lua.Tests.Fixtures.Actor", env.Eval<string>("getmetatable(kept)"));
        env.Run("kept = nil");
        env.FullCollect();
        Assert.Equal(before, env.LeakChecker.LiveObjectCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Handing_objects_to_a_Lua_function_allocates_nothing_whether_Lua_kept_or_collected_their_userdata(bool collect)
    {
        // A list refilling its cells from Lua hands the same few objects over and over; once Lua
        // has collected a cell's userdata the next call makes a new one.
        var actors = Enumerable.Range(0, 8).Select(_ => new Actor()).ToArray();
        // The weak keys of "seen" let a collected userdata drop out, so a replacement counts in
        // "made" again. "held" keeps strong references when "keep" is set, and "changed" counts
        // slots whose userdata was swapped for another.
        env.Run("""
            made, changed = 0, 0
            seen = setmetatable({}, { __mode = "k" })
            held = {}
            function fill(cell, i)
                if not seen[cell] then seen[cell] = true; made = made + 1 end
                if keep then
                    if held[i] ~= nil and not rawequal(held[i], cell) then changed = changed + 1 end
                    held[i] = cell
                end
            end
            """);
        env.Globals.Set("keep", !collect);
        using var fill = env.Globals.Get<LuaFunction>("fill")!;
        void Round()
        {
            for (var i = 0; i < actors.Length; i++)
            {
                Assert.True(fill.Call(actors[i], i).Success);
            }
            // Collecting after each round forces the next one to create fresh userdata for the
            // same eight objects, which the array keeps alive.
            if (collect)
            {
                env.FullCollect();
            }
        }

        // Warm-up rounds let one-time costs such as compilation and buffer growth happen before
        // measuring.
        for (var i = 0; i < 20; i++)
        {
            Round();
        }
        // A per-call allocation shows in every window; a one-off from the runtime under a busy
        // parallel test run does not, so the quietest window is the steady state.
        var quietest = long.MaxValue;
        // Four windows of 50 rounds plus the 20 warm-up rounds make 220, so eight actors yield
        // 1760 userdata when collecting and 8 when kept.
        for (var window = 0; window < 4; window++)
        {
            // The counter covers this thread alone, so allocations by tests on other threads do
            // not enter the difference.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 50; i++)
            {
                Round();
            }
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, quietest);
        // Kept userdata stand for their objects call after call; collected ones are made anew.
        Assert.Equal(collect ? actors.Length * 220L : actors.Length, env.Eval<long>("made"));
        Assert.Equal(0L, env.Eval<long>("changed"));
    }

    [Fact]
    public void Leak_checker_reports_new_handles_destroyed_owners_and_objects()
    {
        var checker = env.LeakChecker;
        var start = checker.Start();
        Assert.Equal(0, checker.PotentialLeakCount(start));
        env.Run("function a_callback() end; holder = {}");
        var owner = new Actor();
        var handles = Enumerable.Range(0, 3).Select(_ => env.GetGlobal<LuaFunction>("a_callback")!).ToList();
        handles.ForEach(h => h.Owner = owner);
        var table = env.GetGlobal<LuaTable>("holder")!;
        var actor = new Actor();
        env.Globals.Set("dead", actor);
        actor.Destroy();
        // Everything new since the snapshot counts: three function handles, one table handle and
        // the destroyed actor held by "dead".
        Assert.Equal(5, checker.PotentialLeakCount(start));
        // Without a snapshot, being new is not enough; the destroyed actor is the one entry.
        Assert.Equal(1, checker.PotentialLeakCount());
        owner.Destroy();
        // The three handles now have a destroyed owner and join the actor, giving 4. The table
        // handle has no owner and stays out.
        Assert.Equal(4, checker.PotentialLeakCount());

        var report = checker.Report(start, 10);
        Assert.StartsWith("potential leaks: 5", report);
        Assert.Contains("3  function chunk:1 held by Actor (destroyed)", report.Replace("[string \"chunk\"]", "chunk"));
        Assert.Contains("userdata Zorva.Lua.Tests.Fixtures.Actor (destroyed)", report);
        // A limit of 1 leaves two lines, the total and one entry.
        Assert.Equal(2, checker.Report(start, 1).Split('\n').Length);

        handles.ForEach(h => h.Dispose());
        table.Dispose();
        // The actor's userdata is held by a Lua global, so it takes clearing that global and a Lua
        // collection to release it, while the handles go by Dispose.
        env.Run("dead = nil");
        env.FullCollect();
        Assert.Equal(0, checker.PotentialLeakCount(start));
        Assert.True(checker.TotalMemory > 0);
    }

    [Fact]
    public void Searcher_gets_the_name_by_reference_and_returns_bytes_or_nothing()
    {
        var asked = new List<string>();
        // The name arrives by reference, so the rewritten path reaches the chunk as its second
        // argument while the first remains the name given to require. Returning null means not
        // found, and an exception surfaces as the message of the failed require.
        env.AddSearcher((ref string name) =>
        {
            asked.Add(name);
            name = name.Replace('.', '/');
            return name switch
            {
                "Game/ui/Login" => Encoding.UTF8.GetBytes("return { name = ..., file = select(2, ...) }"),
                "Game/bad" => Encoding.UTF8.GetBytes("return +"),
                "Game/throws" => throw new IOException("disk on fire"),
                _ => null,
            };
        });
        env.Preload("native", e =>
        {
            var t = e.NewTable();
            t.Set("answer", 42);
            return t;
        });

        Assert.Equal("Game.ui.Login", env.Eval<string>("require('Game.ui.Login').name"));
        Assert.Equal("Game/ui/Login", env.Eval<string>("require('Game.ui.Login').file"));
        // Two requires led to one lookup, because Lua caches a loaded module under its name.
        Assert.Single(asked);
        Assert.Equal(42L, env.Eval<long>("require('native').answer"));
        // The preloaded module is found without asking the searcher, so the list has not grown.
        Assert.Single(asked);

        var missing = env.DoString("require('Game.none')");
        Assert.False(missing.Success);
        Assert.Contains("no module 'Game.none' from the module loader", missing.Message);
        var bad = env.DoString("require('Game.bad')");
        Assert.False(bad.Success);
        Assert.Contains("error loading module 'Game.bad'", bad.Message);
        var throws = env.DoString("require('Game.throws')");
        Assert.False(throws.Success);
        Assert.Contains("disk on fire", throws.Message);
    }

    [Fact]
    public void Native_functions_work_on_the_stack_and_their_exceptions_become_Lua_errors()
    {
        // Arguments sit at stack positions 1 to Top, and the returned 1 tells Lua how many pushed
        // values are results. With no arguments the total is 0.
        using var sum = env.CreateFunction(s =>
        {
            double total = 0;
            for (var i = 1; i <= s.Top; i++)
            {
                total += s.ToNumber(i);
            }

            s.PushNumber(total);
            return 1;
        });
        using var boom = env.CreateFunction(_ => throw new InvalidDataException("native boom"));
        env.Globals.Set("sum", sum);
        env.Globals.Set("boom", boom);
        Assert.Equal(6.0, env.Eval<double>("sum(1, 2, 3)"));
        // pcall returns false and then the message; select(2, ...) picks the message.
        Assert.Contains("native boom", env.Eval<string>("select(2, pcall(boom))"));

        // Functions made and dropped release their delegates with the Lua closure.
        var objects = env.LeakChecker.LiveObjectCount;
        for (var i = 0; i < 100; i++)
        {
            env.CreateFunction(s => 0).Dispose();
        }

        // Dispose drops the handle, but the delegate is freed only when Lua collects the closure,
        // hence the full collection before comparing.
        env.FullCollect();
        Assert.Equal(objects, env.LeakChecker.LiveObjectCount);
    }

    [Fact]
    public void Handles_die_with_their_environment()
    {
        var other = new LuaEnvironment();
        other.Run("t = {}; function f() return 1 end");
        var t = other.GetGlobal<LuaTable>("t")!;
        var f = other.GetGlobal<LuaFunction>("f")!;
        // A handle refers to a value inside its own Lua state, so storing it in another
        // environment is rejected.
        Assert.Throws<ArgumentException>(() => env.Globals.RawSet("foreign", t));
        Assert.True(other.Close().Success);
        Assert.False(t.IsAlive);
        // After Close the handles stay harmless to use: calls and scripts report failure, Length
        // reads 0 and Dispose is still accepted.
        Assert.False(f.Call().Success);
        Assert.Equal(0, t.Length);
        Assert.False(other.DoString("x = 1").Success);
        t.Dispose();
        f.Dispose();
    }
}
