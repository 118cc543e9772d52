using BenchmarkDotNet.Attributes;

namespace ResourcePackages.Format.Bench;

/// <summary>
/// Encoding (hash, compress, keep the smaller) and decoding (decompress, check the hash) one 64 KiB
/// chunk, random and text-like: what the builder spends per chunk on one core and what a client
/// spends to rebuild a bundle from chunks it holds.
/// </summary>
[MemoryDiagnoser]
public class CodecBench
{
    private readonly ChunkEncoder _encoder = new();
    private readonly ChunkDecoder _decoder = new();
    private byte[] _chunk = [];
    private byte[] _stored = [];
    private ChunkEntry _entry = null!;
    private readonly byte[] _output = new byte[64 * 1024];

    [Params("random", "text")]
    public string Content { get; set; } = "random";

    [GlobalSetup]
    public void Setup()
    {
        _chunk = new byte[64 * 1024];
        if (Content == "random")
        {
            new Random(5).NextBytes(_chunk);
        }
        else
        {
            var words = "the hero leads the army across the river at dawn; every unit keeps its rank "u8.ToArray();
            for (int i = 0; i < _chunk.Length; i++)
                _chunk[i] = words[(i * 7 + i / 97) % words.Length];
        }
        _entry = _encoder.Encode(_chunk, out var stored);
        _stored = stored.ToArray();
    }

    [Benchmark]
    public int Encode() => _encoder.Encode(_chunk, out _).StoredLength;

    [Benchmark]
    public void Decode() => _decoder.Decode(_entry, _stored, _output);
}
