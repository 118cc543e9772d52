using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;
using ResourcePackages.Format;

namespace ResourcePackages.Client;

/// <summary>
/// Puts one bundle published in chunks together in its "{name}.part": chunks found whole in a part
/// left by an earlier run stay, chunks this device holds elsewhere are copied, the rest come from
/// the host as byte ranges. Each chunk is decoded and hashed (<see cref="ChunkDecoder"/>) and
/// written at its place only when it is the manifest's; the finished part is hashed whole before it is renamed into the cache. A
/// part needs no record of its own: what a killed run wrote is found again by hashing each chunk's
/// place, so nothing can claim a chunk that is not there. Ranges of one bundle may run at once.
/// Failures name the reason only; the caller adds the bundle and the host.
/// </summary>
internal sealed class ChunkedBundleDownload(PackageCache cache, ChunkPlan plan) : IDisposable
{
    /// <summary>A run of chunks that lie back to back in one host file: one request.</summary>
    public sealed record Range(string RemoteName, IReadOnlyList<ChunkPiece> Pieces)
    {
        public long From => Pieces[0].Remote.Offset;
        public long To => Pieces[^1].Remote.Offset + Pieces[^1].Remote.StoredLength - 1;
    }

    private const int BatchBytes = 1 << 20;

    private readonly BundleEntry _bundle = plan.Bundle;
    private readonly bool[] _done = new bool[plan.Pieces.Count];
    private readonly bool[] _fetch = plan.Pieces.Select(p => p.Travels).ToArray();
    private readonly object _gate = new();
    private readonly IncrementalHash _whole = Sha256Pool.Rent();
    private readonly SemaphoreSlim _moreLanded = new(0);
    private FileStream? _part;
    // Kept apart from the stream: each ask for a stream's handle costs a seek to hand its position over.
    private SafeFileHandle? _handle;

    // The whole-bundle hash reads the part back (from the page cache) on a thread of its own, just
    // behind the chunks that have landed without a gap before them: it hashes what will be renamed,
    // and costs a download's receiving thread nothing.
    private const long HashStep = 4L << 20;
    private const int PrepareBatch = 64;
    private static readonly int PrepareThreads = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
    private int _contiguous;
    private long _wokenAt;
    private long _hashed;
    private Task? _hasher;
    private volatile bool _closing;

    /// <summary>Called with the stored bytes of each chunk the host had to send, once it is in place (resumed ones included).</summary>
    public Action<long>? BytesChanged { get; init; }

    /// <summary>Called with each count of bytes that came over the network.</summary>
    public Action<int>? BytesReceived { get; init; }

    /// <summary>Called with the stored bytes of a held copy that turned out bad: they now travel too.</summary>
    public Action<long>? MoreToFetch { get; init; }

    private string Part => cache.PartPath(_bundle.Name);

    /// <summary>Opens the part, keeps the chunks an earlier run left in it, and copies the chunks held here.</summary>
    public void Prepare()
    {
        bool resumed = OpenPart();
        if (!resumed && plan.Pieces.All(p => p.Local is null))
            return;
        // Batches of chunks on a few cores: copying is hashing, and one core hashes at about 2 GB/s.
        var batches = System.Collections.Concurrent.Partitioner.Create(0, plan.Pieces.Count, PrepareBatch);
        Parallel.ForEach(batches, new ParallelOptions { MaxDegreeOfParallelism = PrepareThreads }, batch => Prepare(batch.Item1, batch.Item2, resumed));
    }

    private void Prepare(int from, int to, bool resumed)
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(LargestChunk());
        var sources = new Dictionary<string, SafeFileHandle?>(StringComparer.Ordinal);
        try
        {
            for (int i = from; i < to; i++)
            {
                var piece = plan.Pieces[i];
                if (Volatile.Read(ref _done[piece.Index]))
                    continue; // a repeat, written when its first copy landed
                var bytes = buffer.AsSpan(0, piece.Chunk.Length);
                if (resumed && ReadPart(piece, bytes) && IsChunk(piece, bytes))
                {
                    Landed(piece, bytes, counted: _fetch[piece.Index]);
                    continue;
                }
                if (piece.Local is not { } held)
                    continue;
                if (ReadHeld(sources, held, bytes) && IsChunk(piece, bytes))
                {
                    Write(piece, bytes);
                    Landed(piece, bytes, counted: false);
                    continue;
                }
                // The copy here was damaged or gone: this chunk travels after all (a repeat waits for its first copy).
                if (piece.RepeatOf is not null)
                    continue;
                _fetch[piece.Index] = true;
                MoreToFetch?.Invoke(piece.Remote.StoredLength);
            }
        }
        finally
        {
            foreach (var handle in sources.Values)
                handle?.Dispose();
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>The chunks still to fetch, as runs that lie back to back on the host.</summary>
    public IReadOnlyList<Range> Pending()
    {
        var ranges = new List<Range>();
        List<ChunkPiece>? run = null;
        lock (_gate)
        {
            foreach (var piece in plan.Pieces)
            {
                if (!_fetch[piece.Index] || _done[piece.Index])
                {
                    run = null;
                    continue;
                }
                var last = run?[^1].Remote;
                if (run is null || last!.Value.RemoteName != piece.Remote.RemoteName || last.Value.Offset + last.Value.StoredLength != piece.Remote.Offset)
                {
                    run = [];
                    ranges.Add(new Range(piece.Remote.RemoteName, run));
                }
                run.Add(piece);
            }
        }
        return ranges;
    }

    /// <summary>What of <paramref name="range"/> is not yet in place: a range fails part-way, so its landed chunks are a prefix.</summary>
    public Range? Remaining(Range range)
    {
        lock (_gate)
        {
            var left = range.Pieces.Where(p => !_done[p.Index]).ToList();
            return left.Count == 0 ? null : new Range(range.RemoteName, left);
        }
    }

    /// <summary>One request for <paramref name="range"/>; every chunk that arrives right stays, whatever happens after it.</summary>
    public async Task FetchAsync(HttpClient http, Range range, string url, TransferLimits limits, CancellationToken cancellation)
    {
        using var timer = new IdleTimer(limits, cancellation);
        // Two batch buffers: one fills from the network while the chunks of the other are checked and
        // written on another core, so receiving never waits for hashing.
        long rangeBytes = range.To - range.From + 1;
        int batchBytes = Math.Max((int)Math.Min(BatchBytes, rangeBytes), range.Pieces.Max(p => p.Remote.StoredLength));
        byte[][] batches = [ArrayPool<byte>.Shared.Rent(batchBytes), ArrayPool<byte>.Shared.Rent(batchBytes)];
        byte[] plain = ArrayPool<byte>.Shared.Rent(range.Pieces.Max(p => p.Chunk.Length));
        // Media is mostly stored raw: a range of raw chunks leaves the decompressor unloaded.
        using var decoder = range.Pieces.Any(p => p.Chunk.Compression != ChunkCompression.None) ? new ChunkDecoder() : null;
        Task checking = Task.CompletedTask;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.Range = new RangeHeaderValue(range.From, range.To);
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timer.Token).ConfigureAwait(false);
            timer.Touch();
            RequireRange(response, range);
            timer.MeasureRate(rangeBytes);
            await using var body = await response.Content.ReadAsStreamAsync(timer.Token).ConfigureAwait(false);
            // Each read asks for all the room left in the batch, up to its last whole chunk: a read per
            // chunk cost seven times the receives and wake-ups of a whole-file download. What came of a
            // chunk not yet whole when the batch is handed over moves to the front of the next one.
            int next = 0, carried = 0;
            for (int turn = 0; next < range.Pieces.Count; turn++)
            {
                byte[] batch = batches[turn % 2];
                int first = next, whole = 0, filled = carried, fit = first, room = 0;
                while (fit < range.Pieces.Count && room + range.Pieces[fit].Remote.StoredLength <= batchBytes)
                    room += range.Pieces[fit++].Remote.StoredLength;
                try
                {
                    while (true)
                    {
                        while (next < fit && whole + range.Pieces[next].Remote.StoredLength <= filled)
                            whole += range.Pieces[next++].Remote.StoredLength;
                        // A batch grows only while the checker is busy: on a slow link every chunk lands as it arrives.
                        if (next == fit || (next > first && checking.IsCompleted))
                            break;
                        filled += await ReadSomeAsync(body, batch.AsMemory(filled, room - filled), whole + range.Pieces[next].Remote.StoredLength - filled, timer).ConfigureAwait(false);
                    }
                }
                catch (Exception) when (next > first)
                {
                    // The reply broke off: what came whole before the break still lands.
                    await checking.ConfigureAwait(false);
                    Check(range, first, next, batch, decoder, plain);
                    throw;
                }
                await checking.ConfigureAwait(false);
                carried = filled - whole;
                batch.AsSpan(whole, carried).CopyTo(batches[(turn + 1) % 2]);
                int end = next;
                checking = Task.Run(() => Check(range, first, end, batch, decoder, plain));
            }
            await checking.ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (timer.Expired)
        {
            throw timer.Failure();
        }
        finally
        {
            // The buffers go back only once no check is reading them.
            try
            {
                await checking.ConfigureAwait(false);
            }
            catch (Exception)
            {
                // Reported above when it mattered; a check after a failed read only landed chunks.
            }
            ArrayPool<byte>.Shared.Return(batches[0]);
            ArrayPool<byte>.Shared.Return(batches[1]);
            ArrayPool<byte>.Shared.Return(plain);
        }
    }

    /// <summary>Decodes, checks, writes and records pieces [<paramref name="from"/>, <paramref name="to"/>) of a range, stored back to back in <paramref name="batch"/>.</summary>
    private void Check(Range range, int from, int to, byte[] batch, ChunkDecoder? decoder, byte[] plain)
    {
        // Raw chunks that follow each other in the bundle are checked one by one, then written with one
        // call: a write per chunk cost more in system calls than the copying.
        int at = 0, run = from, runAt = 0, i = from;
        try
        {
            for (; i < to; i++)
            {
                var piece = range.Pieces[i];
                bool raw = piece.Chunk.Compression == ChunkCompression.None;
                if (i > run && (!raw || range.Pieces[i - 1].Offset + range.Pieces[i - 1].Chunk.Length != piece.Offset))
                {
                    WriteRun(range, run, i, batch.AsSpan(runAt, at - runAt));
                    (run, runAt) = (i, at);
                }
                var chunk = Decode(decoder, piece, range, batch.AsSpan(at, piece.Remote.StoredLength), plain);
                at += piece.Remote.StoredLength;
                if (!raw)
                {
                    Write(piece, chunk);
                    Landed(piece, chunk, counted: true);
                    (run, runAt) = (i + 1, at);
                }
            }
        }
        catch (InvalidDataException)
        {
            // The chunks checked before the bad one land all the same.
            WriteRun(range, run, i, batch.AsSpan(runAt, at - runAt));
            throw;
        }
        WriteRun(range, run, to, batch.AsSpan(runAt, at - runAt));
        // A large bundle goes to the device as it arrives, so the flush after it is short.
        long start = range.Pieces[from].Offset, end = range.Pieces[to - 1].Offset + range.Pieces[to - 1].Chunk.Length;
        WriteBack.Start(_handle!, start, end - start);
    }

    /// <summary>Writes checked raw pieces [<paramref name="from"/>, <paramref name="to"/>) of a range, back to back in the bundle and in <paramref name="bytes"/>, and records them.</summary>
    private void WriteRun(Range range, int from, int to, ReadOnlySpan<byte> bytes)
    {
        if (from == to)
            return;
        Write(range.Pieces[from], bytes);
        int at = 0;
        for (int i = from; i < to; i++)
        {
            var piece = range.Pieces[i];
            Landed(piece, bytes.Slice(at, piece.Chunk.Length), counted: true);
            at += piece.Chunk.Length;
        }
    }

    /// <summary>The pieces still missing that another bundle of the download fetches.</summary>
    public IReadOnlyList<ChunkPiece> FromOtherBundles()
    {
        lock (_gate)
            return plan.Pieces.Where(p => p.SharedWith is not null && !_done[p.Index]).ToList();
    }

    /// <summary>
    /// Copies <paramref name="piece"/> from the other bundle that fetched it, now at <paramref name="path"/>,
    /// checked like any held copy; false when that file does not hold the chunk.
    /// </summary>
    public bool CopyFromOtherBundle(ChunkPiece piece, string path)
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(piece.Chunk.Length);
        var sources = new Dictionary<string, SafeFileHandle?>(StringComparer.Ordinal);
        try
        {
            var bytes = buffer.AsSpan(0, piece.Chunk.Length);
            if (!ReadHeld(sources, new ChunkSources.Held(path, piece.SharedWith!.Value.Offset), bytes) || !IsChunk(piece, bytes))
                return false;
            Write(piece, bytes);
            Landed(piece, bytes, counted: false);
            return true;
        }
        finally
        {
            foreach (var handle in sources.Values)
                handle?.Dispose();
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>The other bundle could not supply <paramref name="piece"/>: it travels for this one after all.</summary>
    public void FetchInstead(ChunkPiece piece)
    {
        lock (_gate)
            _fetch[piece.Index] = true;
        MoreToFetch?.Invoke(piece.Remote.StoredLength);
    }

    /// <summary>
    /// Hashes the assembled part whole and renames it into the cache. A part whose verified chunks do
    /// not make the manifest's bundle means a wrongly published package; it is removed.
    /// </summary>
    public void Finish()
    {
        int missing;
        lock (_gate)
            missing = _done.Count(d => !d);
        if (missing > 0)
            throw new IOException($"{missing} of {_done.Length} chunks are still missing");
        string sha = Disk(FinishHash, "read");
        if (sha != _bundle.Sha256)
        {
            Discard();
            throw new InvalidDataException($"its chunks, each as the manifest lists it, make a bundle with SHA-256 {sha}, not the manifest's; the package is published wrongly");
        }
        Disk(() =>
        {
            _part!.Flush();
            WriteBack.Start(_handle!, 0, _bundle.Length);
            _part.Dispose();
            _part = null;
            _handle = null;
            lock (BundleDownload.NameChanges)
            {
                File.Move(Part, cache.BundlePath(_bundle.Name), overwrite: true);
                PackageCache.DeleteIfPresent(cache.ValidatorPath(_bundle.Name));
            }
            return 0;
        }, "rename");
    }

    public void Dispose()
    {
        _closing = true;
        _moreLanded.Release();
        try
        {
            _hasher?.Wait();
        }
        catch (AggregateException)
        {
            // A part that could not be read back is started again by the next attempt's hashes.
        }
        _part?.Dispose();
        _part = null;
        _handle = null;
        _moreLanded.Dispose();
        Sha256Pool.Return(_whole);
    }

    /// <summary>Opens or creates the part at the bundle's length; true when it held bytes of an earlier run.</summary>
    private bool OpenPart() => Disk(() =>
    {
        PackageCache.RemoveUnlessRegular(Part);
        // A validator belongs to a whole-file download; chunks prove themselves.
        PackageCache.DeleteIfPresent(cache.ValidatorPath(_bundle.Name));
        bool existed = File.Exists(Part) && new FileInfo(Part).Length > 0;
        lock (BundleDownload.NameChanges)
            _part = (existed ? PartFile.OpenExisting(Part) : null) ?? PartFile.CreateNew(Part, FileAccess.ReadWrite);
        if (_part.Length != _bundle.Length)
            _part.SetLength(_bundle.Length);
        _handle = _part.SafeFileHandle;
        return existed;
    }, "open");

    private bool ReadPart(ChunkPiece piece, Span<byte> bytes)
    {
        try
        {
            return RandomAccess.Read(_handle!, bytes, piece.Offset) == bytes.Length;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw cache.DiskFault(_bundle.Name, "read", ex);
        }
    }

    /// <summary>Reads a held copy; false when its file is gone, short or unreadable (it is then fetched).</summary>
    private static bool ReadHeld(Dictionary<string, SafeFileHandle?> sources, ChunkSources.Held held, Span<byte> bytes)
    {
        try
        {
            if (!sources.TryGetValue(held.Path, out var handle))
                sources[held.Path] = handle = File.Exists(held.Path) ? File.OpenHandle(held.Path, FileMode.Open, FileAccess.Read, FileShare.Read) : null;
            return handle is not null && RandomAccess.Read(handle, bytes, held.Offset) == bytes.Length;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>One read of at most <paramref name="into"/>'s length; <paramref name="shortOfChunk"/> names what is missing if the reply ends here.</summary>
    private async Task<int> ReadSomeAsync(Stream body, Memory<byte> into, int shortOfChunk, IdleTimer timer)
    {
        int read = await body.ReadAsync(into, timer.Token).ConfigureAwait(false);
        if (read == 0)
            throw new IOException($"the reply ended {shortOfChunk} bytes short of a chunk; the rest is fetched on the next attempt");
        timer.Received(read);
        BytesReceived?.Invoke(read);
        return read;
    }

    /// <summary>Only a 206 for exactly the bytes asked for will do: a host that ignores ranges would send the whole pack.</summary>
    private static void RequireRange(HttpResponseMessage response, Range range)
    {
        if (response.StatusCode == HttpStatusCode.OK)
            throw new HttpRequestException($"answered 200 with the whole file to a request for bytes {range.From}-{range.To}: the host must serve byte ranges", null, response.StatusCode);
        if (response.StatusCode != HttpStatusCode.PartialContent)
            throw new HttpRequestException($"answered {(int)response.StatusCode} {response.ReasonPhrase}", null, response.StatusCode);
        var answered = response.Content.Headers.ContentRange;
        if (answered is not { HasRange: true } || answered.From != range.From || answered.To != range.To)
            throw new InvalidDataException($"answered with range {answered}, not bytes {range.From}-{range.To}");
    }

    /// <summary>The chunk's own bytes, checked: a raw chunk is hashed where it arrived, a compressed one decoded (and hashed) into <paramref name="plain"/>.</summary>
    private static ReadOnlySpan<byte> Decode(ChunkDecoder? decoder, ChunkPiece piece, Range range, ReadOnlySpan<byte> stored, byte[] plain)
    {
        string Where() => $"chunk {piece.Index} (bytes {piece.Remote.Offset}-{piece.Remote.Offset + piece.Remote.StoredLength - 1} of {range.RemoteName})";
        if (piece.Chunk.Compression == ChunkCompression.None)
        {
            // No copy for the common case of incompressible media: the decoder would only copy it.
            return IsChunk(piece, stored) ? stored
                : throw new InvalidDataException($"sent {Where()} that is not the manifest's; it was discarded: its SHA-256 differs");
        }
        try
        {
            decoder!.Decode(piece.Chunk, stored, plain);
            return plain.AsSpan(0, piece.Chunk.Length);
        }
        catch (PackageFormatException ex)
        {
            throw new InvalidDataException($"sent {Where()} that is not the manifest's; it was discarded: {ex.Message}", ex);
        }
    }

    private static bool IsChunk(ChunkPiece piece, ReadOnlySpan<byte> bytes)
    {
        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(bytes, digest);
        Span<byte> expected = stackalloc byte[SHA256.HashSizeInBytes];
        return bytes.Length == piece.Chunk.Length && Convert.FromHexString(piece.Chunk.Sha256, expected, out _, out _) == System.Buffers.OperationStatus.Done
            && digest.SequenceEqual(expected);
    }

    private void Write(ChunkPiece piece, ReadOnlySpan<byte> bytes)
    {
        try
        {
            RandomAccess.Write(_handle!, bytes, piece.Offset);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw cache.DiskFault(_bundle.Name, "write", ex);
        }
    }

    private void Landed(ChunkPiece piece, ReadOnlySpan<byte> bytes, bool counted)
    {
        foreach (var repeat in plan.RepeatsOf(piece))
        {
            if (!Volatile.Read(ref _done[repeat.Index]))
            {
                Write(repeat, bytes);
                Landed(repeat, bytes, counted: false);
            }
        }
        bool advanced = false;
        lock (_gate)
        {
            _done[piece.Index] = true;
            while (_contiguous < _done.Length && _done[_contiguous])
            {
                _contiguous++;
                advanced = true;
            }
            // The hasher is woken a few MiB at a time: a wake-up per chunk cost more than the hashing.
            long landed = _contiguous < _done.Length ? plan.Pieces[_contiguous].Offset : _bundle.Length;
            if (advanced && (landed - _wokenAt >= HashStep || landed == _bundle.Length))
            {
                _wokenAt = landed;
                _hasher ??= Task.Run(HashBehind);
                if (_moreLanded.CurrentCount == 0)
                    _moreLanded.Release();
            }
        }
        if (counted)
            BytesChanged?.Invoke(piece.Remote.StoredLength);
    }

    /// <summary>Hashes the part from where it has been hashed up to the end of the chunks landed without a gap, until the whole part is hashed or the download is dropped.</summary>
    private void HashBehind()
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(1 << 20);
        try
        {
            while (_hashed < _bundle.Length && !_closing)
            {
                long upTo;
                lock (_gate)
                    upTo = _contiguous < plan.Pieces.Count ? plan.Pieces[_contiguous].Offset : _bundle.Length;
                while (_hashed < upTo && !_closing)
                {
                    int read = RandomAccess.Read(_handle!, buffer.AsSpan(0, (int)Math.Min(buffer.Length, upTo - _hashed)), _hashed);
                    if (read == 0)
                        throw new IOException("the partial file shrank while it was hashed");
                    _whole.AppendData(buffer, 0, read);
                    _hashed += read;
                }
                if (_hashed < _bundle.Length)
                    _moreLanded.Wait();
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>The whole bundle's SHA-256, once the hash behind the landed chunks has reached the end.</summary>
    private string FinishHash()
    {
        lock (_gate)
            _hasher ??= Task.Run(HashBehind);
        try
        {
            _hasher.GetAwaiter().GetResult();
        }
        finally
        {
            _hasher = null;
        }
        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        _whole.TryGetHashAndReset(digest, out _);
        return Convert.ToHexStringLower(digest);
    }

    private int LargestChunk() => plan.Pieces.Count == 0 ? 1 : plan.Pieces.Max(p => p.Chunk.Length);

    private void Discard()
    {
        _part?.Dispose();
        _part = null;
        _handle = null;
        AtomicFile.TryDelete(Part);
    }

    private T Disk<T>(Func<T> action, string what) => cache.OnDisk(_bundle.Name, what, action);
}
