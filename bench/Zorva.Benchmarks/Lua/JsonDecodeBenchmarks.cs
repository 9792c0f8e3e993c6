using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Zorva.Lua;
using Zorva.Lua.Modules;

namespace Zorva.Benchmarks.Lua;

/// <summary><c>rapidjson.decode</c> of a 1 MB document into Lua tables against
/// System.Text.Json parsing the same text into a <see cref="JsonDocument"/>.</summary>
[MemoryDiagnoser]
public class JsonDecodeBenchmarks
{
    private byte[] utf8 = [];
    private LuaEnvironment env = null!;
    private Zorva.Lua.LuaFunction decode = null!;
    private Zorva.Lua.LuaFunction decodeKeepingLast = null!;

    [GlobalSetup]
    public void Setup()
    {
        utf8 = Encoding.UTF8.GetBytes(JsonDocuments.OneMegabyte());
        env = new LuaEnvironment();
        RapidJsonModule.Register(env);
        env.Globals.Set("doc", utf8);
        env.DoString("local json = require('rapidjson') return function() return #json.decode(doc) end", out decode).ThrowIfFailed();
        env.DoString("local json = require('rapidjson') local last return function() last = json.decode(doc) return #last end", out decodeKeepingLast).ThrowIfFailed();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        decode.Dispose();
        decodeKeepingLast.Dispose();
        env.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int SystemTextJsonDocument()
    {
        using var doc = JsonDocument.Parse(utf8);
        return doc.RootElement.GetArrayLength();
    }

    [Benchmark]
    public long RapidJsonDecode()
    {
        decode.Call(out long n);
        return n;
    }

    /// <summary>The same with each result kept until the next decode, so the collector's charge
    /// has a live document to mark as well.</summary>
    [Benchmark]
    public long RapidJsonDecodeKeepingLast()
    {
        decodeKeepingLast.Call(out long n);
        return n;
    }
}
