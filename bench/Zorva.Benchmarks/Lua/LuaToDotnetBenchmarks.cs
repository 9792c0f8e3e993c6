/*
 * Times calls that start in Lua and land in .NET, by running prepared Lua loops that differ only
 * in the expression they add up. Setup fills the Loop template once per case, in a raw state, a
 * plain environment and one with a destroyed-object check. Each benchmark makes a single call from
 * .NET to start its loop, and that cost is spread over the 1,000 inner calls. Cleanup releases the
 * loop functions before the environments they came from.
 */
using BenchmarkDotNet.Attributes;
using KeraLua;
using Zorva.Engine;
using Zorva.Lua;
using RawLua = KeraLua.Lua;

namespace Zorva.Benchmarks.Lua;

/// <summary>
/// Calls from Lua into .NET, per call (a Lua loop of 1,000 calls per invocation): a C function
/// registered on the raw Lua state against a bound static method and a bound instance method with
/// two number arguments (on a type with methods only and on one with properties too), also in an
/// environment with the framework's destroyed-object check.
/// </summary>
[MemoryDiagnoser]
public class LuaToDotnetBenchmarks
{
    /// <summary>
    /// Must match the 1000 written inside Loop, because BenchmarkDotNet divides the measured time
    /// by it to get the cost of one call.
    /// </summary>
    private const int Calls = 1000;
    /// <summary>
    /// CALL is replaced by the expression under test. With an add of i and 1 the loop returns
    /// 501,500; with the property read, whose value is 1, it returns 1,000.
    /// </summary>
    private const string Loop = "local f = ... return function() local s = 0 for i = 1, 1000 do s = s + CALL end return s end";

    /// <summary>
    /// Held in a static field so the delegate is not collected while native Lua still has its
    /// function pointer.
    /// </summary>
    private static readonly KeraLua.LuaFunction RawAdd = RawAddImpl;
    private RawLua raw = null!;
    private int rawLoop;
    private LuaEnvironment env = null!;
    private Zorva.Lua.LuaFunction staticLoop = null!;
    private Zorva.Lua.LuaFunction instanceLoop = null!;
    private Zorva.Lua.LuaFunction actorLoop = null!;
    private Zorva.Lua.LuaFunction propertyLoop = null!;
    private LuaEnvironment checkedEnv = null!;
    private Zorva.Lua.LuaFunction checkedInstanceLoop = null!;
    private Zorva.Lua.LuaFunction checkedActorLoop = null!;

    [GlobalSetup]
    public void Setup()
    {
        raw = new RawLua();
        raw.Register("add", RawAdd);
        // The chunk leaves the loop function on the stack.
        raw.DoString(Loop.Replace("CALL", "add(i, 1)", StringComparison.Ordinal));
        rawLoop = raw.Ref(LuaRegistry.Index);

        env = new LuaEnvironment();
        env.RegisterType(typeof(BenchTarget));
        env.Globals.Set("target", new BenchTarget());
        env.Globals.Set("actor", new BenchActor());
        // Gives the type a short global name, so the static loop looks up T and not the whole
        // namespace path on each pass.
        env.DoString("T = Zorva.Benchmarks.Lua.BenchTarget").ThrowIfFailed();
        staticLoop = Make("T.StaticAdd(i, 1)");
        instanceLoop = Make("target:Add(i, 1)");
        actorLoop = Make("actor:Add(i, 1)");
        propertyLoop = Make("actor.Speed");

        // Neither target derives from EngineObject, so the check answers false for both and these
        // loops measure its cost on live objects, not the path for a destroyed one.
        checkedEnv = new LuaEnvironment { DestroyedCheck = static o => o is EngineObject { IsDestroyed: true } };
        checkedEnv.Globals.Set("target", new BenchTarget());
        checkedEnv.Globals.Set("actor", new BenchActor());
        checkedInstanceLoop = Make("target:Add(i, 1)", checkedEnv);
        checkedActorLoop = Make("actor:Add(i, 1)", checkedEnv);
    }

    /// <summary>
    /// Runs the filled template and returns the loop function it yields, throwing if the script
    /// fails. Without a second argument it uses env, which must therefore be assigned first. The
    /// caller keeps the function and has to dispose it.
    /// </summary>
    private Zorva.Lua.LuaFunction Make(string call, LuaEnvironment? into = null)
    {
        (into ?? env).DoString(Loop.Replace("CALL", call, StringComparison.Ordinal), out Zorva.Lua.LuaFunction f).ThrowIfFailed();
        return f;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        raw.Dispose();
        staticLoop.Dispose();
        instanceLoop.Dispose();
        actorLoop.Dispose();
        propertyLoop.Dispose();
        env.Dispose();
        checkedInstanceLoop.Dispose();
        checkedActorLoop.Dispose();
        checkedEnv.Dispose();
    }

    /// <summary>
    /// Follows the Lua C function convention: arguments sit at stack positions 1 and 2, the sum is
    /// pushed, and the returned 1 is the number of results, not a value.
    /// </summary>
    private static int RawAddImpl(IntPtr state)
    {
        var l = RawLua.FromIntPtr(state);
        l.PushNumber(l.ToNumber(1) + l.ToNumber(2));
        return 1;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public double RawCFunctionFromLua()
    {
        // The loop takes no arguments and leaves one result, which is popped after reading so the
        // stack is level for the next invocation.
        raw.RawGetInteger(LuaRegistry.Index, rawLoop);
        raw.PCall(0, 1, 0);
        var r = raw.ToNumber(-1);
        raw.Pop(1);
        return r;
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public double StaticMethodFromLua()
    {
        staticLoop.Call(out double r);
        return r;
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public double InstanceMethodFromLua()
    {
        instanceLoop.Call(out double r);
        return r;
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public double InstanceMethodOnTypeWithProperties()
    {
        actorLoop.Call(out double r);
        return r;
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public double InstanceMethodWithDestroyedCheck()
    {
        checkedInstanceLoop.Call(out double r);
        return r;
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public double InstanceMethodOnTypeWithPropertiesWithDestroyedCheck()
    {
        checkedActorLoop.Call(out double r);
        return r;
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public double PropertyRead()
    {
        propertyLoop.Call(out double r);
        return r;
    }
}
