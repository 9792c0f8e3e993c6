/*
 * Times the same three-argument Lua function called through the bare Lua API and through the
 * environment's typed wrapper. Setup compiles one source text into two separate Lua states,
 * keeping a registry reference in the first and a function object in the second. The benchmarks
 * reuse these, so compiling is not part of the figures.
 */
using BenchmarkDotNet.Attributes;
using KeraLua;
using Zorva.Lua;
using RawLua = KeraLua.Lua;

namespace Zorva.Benchmarks.Lua;

/// <summary>
/// Calls from .NET into a Lua function: a raw <c>pcall</c> through a registry reference against
/// <see cref="Zorva.Lua.LuaFunction.Call{T1,T2,T3,TResult}"/> with numbers and with strings.
/// </summary>
[MemoryDiagnoser]
public class DotnetToLuaBenchmarks
{
    private const string Source = "return function(a, b, c) return 1 end";
    private RawLua raw = null!;
    private int rawRef;
    private LuaEnvironment env = null!;
    private Zorva.Lua.LuaFunction function = null!;

    [GlobalSetup]
    public void Setup()
    {
        raw = new RawLua();
        raw.DoString(Source);
        // Ref pops the function the chunk returned and gives back the integer under which the
        // registry keeps it alive.
        rawRef = raw.Ref(LuaRegistry.Index);
        env = new LuaEnvironment();
        env.DoString(Source, out function).ThrowIfFailed();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        raw.Dispose();
        // The function belongs to env, so it is released while that environment still exists.
        function.Dispose();
        env.Dispose();
    }

    [Benchmark(Baseline = true)]
    public double RawPcallThreeNumbers()
    {
        // PCall consumes the function and its three arguments and leaves one value. Popping that
        // value returns the stack to its starting height, so repeated calls do not make it grow.
        raw.RawGetInteger(LuaRegistry.Index, rawRef);
        raw.PushNumber(1);
        raw.PushNumber(2);
        raw.PushNumber(3);
        raw.PCall(3, 1, 0);
        var r = raw.ToNumber(-1);
        raw.Pop(1);
        return r;
    }

    [Benchmark]
    public double CallThreeNumbers()
    {
        function.Call(1.0, 2.0, 3.0, out double r);
        return r;
    }

    [Benchmark]
    public double CallThreeStrings()
    {
        function.Call("alpha", "beta", "gamma", out double r);
        return r;
    }

    [Benchmark]
    public double RawPcallThreeStrings()
    {
        raw.RawGetInteger(LuaRegistry.Index, rawRef);
        raw.PushString("alpha");
        raw.PushString("beta");
        raw.PushString("gamma");
        raw.PCall(3, 1, 0);
        var r = raw.ToNumber(-1);
        raw.Pop(1);
        return r;
    }

    [Benchmark]
    public double CallThreeNumbersNoResult()
    {
        function.Call(1.0, 2.0, 3.0);
        return 0;
    }
}
