using BenchmarkDotNet.Attributes;

namespace Zorva.Benchmarks.Net;

/// <summary>
/// Scrambling and unscrambling 1 MiB in place with the client's key states (tracing off).
/// MB/s = 1.048576 / mean time in ms * 1000.
/// </summary>
[MemoryDiagnoser]
public class ScramblerBenchmarks
{
    public const int Size = 1 << 20;

    private byte[] data = null!;

    [GlobalSetup]
    public void Setup()
    {
        data = new byte[Size];
        new Random(7).NextBytes(data);
        ZVNetTrace.PrintBytes = false;
        ZVEncoderDecoder.SetEncodeKeys([11, 200, 3, 77, 255, 0, 9, 128]);
        ZVEncoderDecoder.SetDecodeKeys([11, 200, 3, 77, 255, 0, 9, 128]);
    }

    [Benchmark]
    public void Encode() => ZVEncoderDecoder.Encode(data);

    [Benchmark]
    public void Decode() => ZVEncoderDecoder.Decode(data, 0, data.Length);
}
