using System.Buffers;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Zorva.Lua;
using Zorva.Lua.Modules;

namespace Zorva.Benchmarks.Lua;

/// <summary><c>rapidjson.encode</c> of a table decoded from a 1 MB document against
/// System.Text.Json writing the same document from a <see cref="JsonDocument"/> into a reused
/// buffer. The allocation columns matter most here: what each encode leaves to the .NET collector.</summary>
[MemoryDiagnoser]
public class JsonEncodeBenchmarks
{
    private JsonDocument document = null!;
    private ArrayBufferWriter<byte> buffer = null!;
    private Utf8JsonWriter writer = null!;
    private LuaEnvironment env = null!;
    private Zorva.Lua.LuaFunction encode = null!;

    [GlobalSetup]
    public void Setup()
    {
        var utf8 = Encoding.UTF8.GetBytes(JsonDocuments.OneMegabyte());
        document = JsonDocument.Parse(utf8);
        buffer = new ArrayBufferWriter<byte>(utf8.Length * 2);
        writer = new Utf8JsonWriter(buffer);
        env = new LuaEnvironment();
        RapidJsonModule.Register(env);
        env.Globals.Set("doc", utf8);
        env.DoString("local json = require('rapidjson') local t = json.decode(doc) doc = nil return function() return #json.encode(t) end", out encode).ThrowIfFailed();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        encode.Dispose();
        env.Dispose();
        writer.Dispose();
        document.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int SystemTextJsonWrite()
    {
        buffer.ResetWrittenCount();
        writer.Reset();
        document.RootElement.WriteTo(writer);
        writer.Flush();
        return buffer.WrittenCount;
    }

    [Benchmark]
    public long RapidJsonEncode()
    {
        encode.Call(out long n);
        return n;
    }
}
