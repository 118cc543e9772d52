using System.Collections.Concurrent;
using System.Security.Cryptography;
using ResourcePackages.Format;

namespace ResourcePackages.Client;

/// <summary>
/// Checks bundle files against the manifest's length and SHA-256. A file once hashed is not hashed
/// again while its length and modification time stay the same; for the cache these stamps are kept
/// in a file, so a launch over a large cache does not read every byte of it again. Damage that keeps
/// length and time stamp is still caught: every load hashes the bytes it hands out.
///
/// Bundles are written without waiting for the device. A stamp is a claim that the bytes on the
/// device hash to the manifest's value, so it is only written for a file known durable: each file
/// downloaded in this run is flushed (fsync) in the background as soon as it is in place, while the
/// rest still downloads, and files hashed through the page cache are flushed when the stamps are
/// saved. Only the cache's own files are flushed, never the whole file system. A file whose flush
/// did not happen (a killed process, a power cut, a failed flush) has no stamp, and the next run
/// hashes it again before trusting it.
/// </summary>
internal sealed class BundleVerifier
{
    public const string StampFileName = "verified.stamps";
    private const int StampFileLimit = 8 * 1024 * 1024;
    private const int FlushesAtOnce = 16;

    private readonly ConcurrentDictionary<string, Stamp> _known = new(StringComparer.Ordinal);
    private readonly object _saveLock = new();
    private Task _saving = Task.CompletedTask;
    private readonly SemaphoreSlim _flushSlots = new(FlushesAtOnce);
    private readonly ConcurrentDictionary<Task, byte> _flushing = new();
    private readonly ConcurrentDictionary<string, string> _lastSaved = new(StringComparer.Ordinal);

    // Inherited: read from the stamps file of an earlier run, as opposed to hashed by this process.
    private sealed record Stamp(long Length, DateTime Modified, string Sha256, bool Durable, bool Inherited = false);

    /// <summary>What a check of one file found.</summary>
    public enum Verdict
    {
        /// <summary>Missing, of another length, or unreadable.</summary>
        Absent,
        /// <summary>There, but its bytes are not the manifest's.</summary>
        Wrong,
        /// <summary>Hashed by this process (now or earlier in this run) and found right.</summary>
        Hashed,
        /// <summary>Taken on a stamp an earlier run left: length and time stamp are what it verified.</summary>
        TrustedByStamp,
    }

    public Action<string> Log { get; set; } = _ => { };

    /// <summary>Flushes files to the device; true when they are there. Replaceable so tests can hold or fail it.</summary>
    internal Func<IReadOnlyList<string>, bool> FlushFiles { get; set; } = FileSystemFlush.Flush;

    public bool IsIntact(string path, BundleEntry bundle) => Check(path, bundle) is Verdict.Hashed or Verdict.TrustedByStamp;

    public Verdict Check(string path, BundleEntry bundle)
    {
        var file = new FileInfo(path);
        if (!file.Exists || file.Length != bundle.Length)
            return Verdict.Absent;
        var stamp = (file.Length, file.LastWriteTimeUtc);
        if (_known.TryGetValue(path, out var known) && (known.Length, known.Modified) == stamp)
            return known.Sha256 != bundle.Sha256 ? Verdict.Wrong : known.Inherited ? Verdict.TrustedByStamp : Verdict.Hashed;
        string sha;
        try
        {
            sha = HashFile(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log($"{path} could not be read to check it, so it is not used: {ex.Message}");
            return Verdict.Absent;
        }
        // Read through the page cache: true for this boot, not yet proof of what the device holds.
        _known[path] = new Stamp(stamp.Length, stamp.LastWriteTimeUtc, sha, Durable: false);
        return sha == bundle.Sha256 ? Verdict.Hashed : Verdict.Wrong;
    }

    /// <summary>Records a file this process has just verified while writing it, and starts putting it on the device.</summary>
    public void Remember(string path, string sha256)
    {
        var file = new FileInfo(path);
        if (!file.Exists)
            return;
        var stamp = new Stamp(file.Length, file.LastWriteTimeUtc, sha256, Durable: false);
        _known[path] = stamp;
        var flush = Task.Run(() => FlushInBackgroundAsync(path, stamp));
        _flushing.TryAdd(flush, 0);
        flush.ContinueWith(done => _flushing.TryRemove(done, out _), TaskScheduler.Default);
    }

    private async Task FlushInBackgroundAsync(string path, Stamp stamp)
    {
        await _flushSlots.WaitAsync().ConfigureAwait(false);
        try
        {
            // Only the stamp that was flushed: a file rewritten meanwhile keeps its own, pending one.
            if (FlushFiles([path]))
                _known.TryUpdate(path, stamp with { Durable = true }, stamp);
        }
        finally
        {
            _flushSlots.Release();
        }
    }

    public void Forget(string path) => _known.TryRemove(path, out _);

    public void ForgetAll()
    {
        _known.Clear();
        _lastSaved.Clear();
    }

    /// <summary>Reads the stamps a previous run left for this cache; a damaged stamp file only costs a re-hash.</summary>
    public void LoadStamps(PackageCache cache)
    {
        string path = Path.Combine(cache.Folder, StampFileName);
        try
        {
            if (!Path.Exists(path) || new FileInfo(path).Length > StampFileLimit)
                return;
            foreach (var line in File.ReadLines(path))
            {
                var parts = line.Split(' ');
                if (parts.Length == 4 && PackageNames.IsBundleName(parts[0]) && long.TryParse(parts[1], out long length)
                    && long.TryParse(parts[2], out long ticks) && ticks is >= 0 and <= 3155378975999999999 && PackageNames.IsSha256Hex(parts[3]))
                {
                    _known.TryAdd(cache.BundlePath(parts[0]), new Stamp(length, new DateTime(ticks, DateTimeKind.Utc), parts[3], Durable: true, Inherited: true));
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log($"the stamps in {path} could not be read, so every cached file is hashed again: {ex.Message}");
        }
    }

    /// <summary>
    /// Queues a write of this cache's stamps behind any earlier one and returns at once; the task ends
    /// when it is written. Files not yet known durable are flushed first and stamped only if that worked.
    /// Failing is harmless: the next run hashes again.
    /// </summary>
    public Task SaveStamps(PackageCache cache)
    {
        lock (_saveLock)
        {
            _saving = _saving.ContinueWith(_ => SaveNow(cache), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            return _saving;
        }
    }

    /// <summary>Ends when every stamp write queued so far has ended.</summary>
    public Task WhenSaved()
    {
        lock (_saveLock)
            return _saving;
    }

    private void SaveNow(PackageCache cache)
    {
        // The downloads' own flushes first: they started as each file landed, most are done by now.
        Task.WaitAll(_flushing.Keys.ToArray());
        string prefix = cache.BundlesFolder + Path.DirectorySeparatorChar;
        var pending = _known.Where(k => !k.Value.Durable && k.Key.StartsWith(prefix, StringComparison.Ordinal) && File.Exists(k.Key)).ToList();
        if (pending.Count > 0 && FlushFiles(pending.Select(k => k.Key).ToList()))
        {
            foreach (var (path, stamp) in pending)
                _known.TryUpdate(path, stamp with { Durable = true }, stamp);
        }
        var lines = _known
            .Where(k => k.Value.Durable && k.Key.StartsWith(prefix, StringComparison.Ordinal) && File.Exists(k.Key))
            .Select(k => $"{Path.GetFileName(k.Key)} {k.Value.Length} {k.Value.Modified.Ticks} {k.Value.Sha256}\n")
            .Order(StringComparer.Ordinal);
        string text = string.Concat(lines);
        string stampPath = Path.Combine(cache.Folder, StampFileName);
        if (_lastSaved.TryGetValue(cache.Folder, out var saved) && saved == text && File.Exists(stampPath))
            return;
        try
        {
            // The renames that named the files, before a stamp names them.
            DirectorySync.Flush(cache.BundlesFolder);
            AtomicFile.Write(stampPath, System.Text.Encoding.UTF8.GetBytes(text));
            _lastSaved[cache.Folder] = text;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log($"the stamps of {cache.Folder} could not be written, so the next launch hashes its files again: {ex.Message}");
        }
    }

    internal static string HashFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 128 * 1024, FileOptions.SequentialScan);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }
}
