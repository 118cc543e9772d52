using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace ResourcePackages.Format;

/// <summary>
/// Hashes a bundle being written, and every entry in it, beside the thread that reads and writes
/// it: the whole-bundle hash and the entries' hashes each run in a lane of their own, block after
/// block in the order given, so one bundle is read, stored and hashed twice at the pace of its
/// slowest step instead of the sum of all three. At most <see cref="Blocks"/> blocks are in flight.
/// </summary>
internal sealed class BundleHashing : IDisposable
{
    public const int BlockLength = 1024 * 1024;
    private const int Blocks = 8;

    /// <summary>A buffer the writer fills and hands over; it comes back once both lanes have hashed it.</summary>
    public sealed class Block
    {
        public readonly byte[] Bytes = new byte[BlockLength];
        internal int Pending;
    }

    // Shared by every bundle of the process: a build writes several at once and one after another,
    // and fresh 1 MiB blocks for each would pile up faster than the collector returns them.
    private static readonly ConcurrentBag<Block> FreeBlocks = [];

    private readonly SemaphoreSlim _free = new(Blocks, Blocks);
    private readonly IncrementalHash _bundle = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private readonly string?[] _entries;
    private IncrementalHash? _entry;
    private int _entryIndex = -1;
    private Task _bundleLane = Task.CompletedTask;
    private Task _entryLane = Task.CompletedTask;

    public BundleHashing(int entryCount) => _entries = new string?[entryCount];

    /// <summary>The bundle's first bytes, which belong to no entry.</summary>
    public void AddHeader(byte[] header) => _bundleLane = Then(_bundleLane, () => _bundle.AppendData(header), () => { });

    /// <summary>Waits for a free block.</summary>
    public Block Rent()
    {
        _free.Wait();
        return FreeBlocks.TryTake(out var block) ? block : new Block();
    }

    /// <summary>Gives back a block that was rented but not handed over.</summary>
    public void Return(Block block)
    {
        FreeBlocks.Add(block);
        _free.Release();
    }

    /// <summary>Hashes the first <paramref name="length"/> bytes of the block as the next bytes of the bundle and of entry <paramref name="entry"/>.</summary>
    public void Add(Block block, int length, int entry)
    {
        block.Pending = 2;
        void Done()
        {
            if (Interlocked.Decrement(ref block.Pending) == 0)
                Return(block);
        }
        _bundleLane = Then(_bundleLane, () => _bundle.AppendData(block.Bytes, 0, length), Done);
        _entryLane = Then(_entryLane, () =>
        {
            if (entry != _entryIndex)
            {
                CloseEntry();
                _entryIndex = entry;
                _entry = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            }
            _entry!.AppendData(block.Bytes, 0, length);
        }, Done);
    }

    /// <summary>Waits for both lanes: the bundle's hash and each entry's, in order (an empty entry gets the hash of no bytes).</summary>
    public (string Bundle, string[] Entries) Finish()
    {
        _entryLane = Then(_entryLane, CloseEntry, () => { });
        _bundleLane.GetAwaiter().GetResult();
        _entryLane.GetAwaiter().GetResult();
        string empty = Convert.ToHexStringLower(SHA256.HashData([]));
        return (Convert.ToHexStringLower(_bundle.GetHashAndReset()), _entries.Select(e => e ?? empty).ToArray());
    }

    private void CloseEntry()
    {
        if (_entry is null)
            return;
        _entries[_entryIndex] = Convert.ToHexStringLower(_entry.GetHashAndReset());
        _entry.Dispose();
        _entry = null;
    }

    // A fault in a lane carries on to every later step of it, and each step still gives its block back,
    // so a writer waiting for a block never waits for good.
    private static Task Then(Task previous, Action work, Action release) => previous.ContinueWith(done =>
    {
        try
        {
            done.GetAwaiter().GetResult();
            work();
        }
        finally
        {
            release();
        }
    }, CancellationToken.None, TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default);

    public void Dispose()
    {
        // A failed write must not leave a lane hashing into a disposed hash.
        try { Task.WaitAll(_bundleLane, _entryLane); } catch (AggregateException) { }
        _bundle.Dispose();
        _entry?.Dispose();
        _free.Dispose();
    }
}
