using BenchmarkDotNet.Attributes;

namespace ResourcePackages.Format.Bench;

/// <summary>
/// Cutting 64 MiB of random bytes (the worst case: no run of zeros ends a chunk early), straight
/// from memory and through a <see cref="ChunkReader"/>. Throughput is 64 MiB over the mean; the
/// allocation column shows that a chunk costs none.
/// </summary>
[MemoryDiagnoser]
public class ChunkerBench
{
    private const int Size = 64 << 20;
    private byte[] _bytes = [];
    private MemoryStream _stream = new();

    [GlobalSetup]
    public void Setup()
    {
        _bytes = new byte[Size];
        new Random(19).NextBytes(_bytes);
        _stream = new MemoryStream(_bytes, writable: false);
    }

    [Benchmark(Baseline = true)]
    public int CutInMemory()
    {
        ReadOnlySpan<byte> rest = _bytes;
        int chunks = 0;
        while (!rest.IsEmpty)
        {
            rest = rest[Chunker.NextLength(rest)..];
            chunks++;
        }
        return chunks;
    }

    [Benchmark]
    public int CutThroughReader()
    {
        _stream.Position = 0;
        var reader = new ChunkReader(_stream);
        int chunks = 0;
        while (reader.Next(out _))
            chunks++;
        return chunks;
    }
}
