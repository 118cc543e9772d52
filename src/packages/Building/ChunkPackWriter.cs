using System.Collections.Concurrent;
using ResourcePackages.Format;

namespace ResourcePackages.Building;

/// <summary>
/// A write-only stream that turns the bundle written into it into a pack: cut into chunks, each
/// hashed and compressed on all cores, stored in order with repeats once, as
/// <see cref="ChunkLayout"/> lays them out. While one batch is being encoded and appended to the
/// pack the next is filled, so the bundle's own reading never waits for the compressors or the
/// pack's writes.
/// </summary>
internal sealed class ChunkPackWriter : Stream
{
    // A batch holds ~110 chunks of the mean size: enough to keep every core busy, little enough
    // that two batches in and out stay at 32 MiB whatever the bundle's size.
    private const int BatchLength = 8 * 1024 * 1024;

    // Shared by every pack of the process: a build writes several packs at once and one after
    // another, and fresh 8 MiB buffers and compressors for each would pile up faster than the
    // collector returns them. At most two batches per pack being written, one encoder per worker.
    private static readonly ConcurrentBag<Batch> FreeBatches = [];
    private static readonly ConcurrentBag<ChunkEncoder> FreeEncoders = [];

    private readonly Stream _pack;
    private readonly ParallelOptions _parallel;
    private readonly List<ChunkEntry> _chunks = [];
    private readonly HashSet<string> _inPack = new(StringComparer.Ordinal);
    private Batch _filling = TakeBatch();
    private Batch _spare = TakeBatch();
    private Task? _encoding;
    private bool _completed;
    private bool _returned;

    public ChunkPackWriter(Stream pack, CancellationToken cancellation)
    {
        _pack = pack;
        _parallel = new ParallelOptions { CancellationToken = cancellation };
    }

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        ObjectDisposedException.ThrowIf(_completed, this);
        while (!buffer.IsEmpty)
        {
            int taken = Math.Min(buffer.Length, _filling.Input.Length - _filling.Filled);
            buffer[..taken].CopyTo(_filling.Input.AsSpan(_filling.Filled));
            _filling.Filled += taken;
            buffer = buffer[taken..];
            if (_filling.Filled == _filling.Input.Length)
                Hand(final: false);
        }
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    /// <summary>Encodes and stores what is left and returns the bundle's chunk list, in order.</summary>
    public IReadOnlyList<ChunkEntry> Complete()
    {
        Hand(final: true);
        Drain();
        _completed = true;
        return _chunks;
    }

    // Cuts the filled batch (all of it at the end, else up to where a cut still sees a whole maximum
    // chunk ahead), starts encoding it, and carries the uncut tail into the other batch.
    private void Hand(bool final)
    {
        var batch = _filling;
        batch.Cut(final);
        Drain();
        _spare.Filled = batch.Filled - batch.CutEnd;
        batch.Input.AsSpan(batch.CutEnd, _spare.Filled).CopyTo(_spare.Input);
        _filling = _spare;
        _spare = batch;
        _encoding = Task.Run(() =>
        {
            Parallel.For(0, batch.Count, _parallel,
                () => FreeEncoders.TryTake(out var encoder) ? encoder : new ChunkEncoder(),
                (i, _, encoder) => { batch.Encode(i, encoder); return encoder; },
                FreeEncoders.Add);
            Append(batch);
        });
    }

    // Waits for the batch being encoded and appended.
    private void Drain()
    {
        if (_encoding is null)
            return;
        var encoding = _encoding;
        _encoding = null;
        encoding.GetAwaiter().GetResult();
    }

    // One batch at a time (the next starts only after Drain), so the chunk list and the pack grow in
    // order. New raw chunks that follow each other are one run of the input: one write for all of them.
    private void Append(Batch batch)
    {
        int runStart = 0, runLength = 0;
        for (int i = 0; i < batch.Count; i++)
        {
            var entry = batch.Entries[i];
            _chunks.Add(entry);
            if (!_inPack.Add(entry.Sha256))
                continue;
            bool raw = entry.Compression == ChunkCompression.None;
            if (raw && runLength > 0 && runStart + runLength == batch.Starts[i])
            {
                runLength += entry.StoredLength;
                continue;
            }
            if (runLength > 0)
                _pack.Write(batch.Input, runStart, runLength);
            runLength = 0;
            if (raw)
                (runStart, runLength) = (batch.Starts[i], entry.StoredLength);
            else
                _pack.Write(batch.Output, batch.Starts[i], entry.StoredLength);
        }
        if (runLength > 0)
            _pack.Write(batch.Input, runStart, runLength);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing && !_returned)
        {
            _returned = true;
            // A failed build must not leave compressors running over buffers that go back to the pool.
            try { _encoding?.Wait(); } catch (AggregateException) { }
            _encoding = null;
            FreeBatches.Add(_filling);
            FreeBatches.Add(_spare);
        }
        base.Dispose(disposing);
    }

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => !_completed;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    private static Batch TakeBatch() => FreeBatches.TryTake(out var batch) ? batch.Reset() : new Batch();

    /// <summary>Input bytes, the cuts made in them, and each chunk's entry and stored bytes.</summary>
    private sealed class Batch
    {
        public readonly byte[] Input = new byte[BatchLength + Chunker.MaxLength];
        // A compressed chunk is shorter than the chunk, so it goes where its chunk starts; a raw one
        // is written from the input.
        public readonly byte[] Output = new byte[BatchLength + Chunker.MaxLength];
        public readonly List<int> Starts = [];
        public readonly List<int> Lengths = [];
        public ChunkEntry[] Entries = [];
        public int Filled;
        public int CutEnd;
        public int Count => Lengths.Count;

        public Batch Reset()
        {
            Filled = 0;
            CutEnd = 0;
            Starts.Clear();
            Lengths.Clear();
            return this;
        }

        public void Cut(bool final)
        {
            Starts.Clear();
            Lengths.Clear();
            int at = 0;
            while (at < Filled && (final || Filled - at >= Chunker.MaxLength))
            {
                int length = Chunker.NextLength(Input.AsSpan(at, Filled - at));
                Starts.Add(at);
                Lengths.Add(length);
                at += length;
            }
            CutEnd = at;
            if (Entries.Length < Count)
                Entries = new ChunkEntry[Count * 2];
        }

        public void Encode(int i, ChunkEncoder encoder)
        {
            Entries[i] = encoder.Encode(Input.AsSpan(Starts[i], Lengths[i]), out var stored);
            if (Entries[i].Compression != ChunkCompression.None)
                stored.CopyTo(Output.AsSpan(Starts[i]));
        }
    }
}
