using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using ResourcePackages.Format;

namespace ResourcePackages.Client;

/// <summary>
/// One attempt at one bundle. Bytes stream through a bounded buffer into "{name}.part" while
/// SHA-256 runs over them; only a file of the manifest's length and hash is renamed into place. A
/// part left by an earlier attempt or run is resumed with a byte range, guarded by If-Range with
/// the strong ETag it came with, so a file that changed on the server restarts from zero.
/// Nothing here waits for the device: the rename protects against a killed process, and a power cut
/// is covered by trust, not by a flush per file (see <see cref="BundleVerifier"/>). The copy buffer
/// is rented, so a package of thousands of bundles costs no more garbage than one of a few.
/// </summary>
internal sealed class BundleDownload(HttpClient http, PackageCache cache, BundleEntry bundle, int bufferSize)
{
    private const long WriteBackStep = 8L << 20;

    // Creating, renaming and removing names in one folder takes that folder's lock in the kernel; with
    // 18 downloads finishing small files at once, the threads spin for it there and burn more CPU than
    // the copying and hashing. Taken here first, the waits are cheap and the kernel sees one at a time.
    private static readonly object NameChanges = new();

    // The copy buffers are large-object-heap arrays, which only a full collection frees. The shared
    // pool keeps them per thread and per core, so downloads that hop threads kept renting new ones and
    // the heap grew by megabytes over a sync of thousands of files; a pool of its own hands every
    // returned buffer to the next download, whichever thread it runs on, and a sync holds about one per
    // file in flight.
    private static readonly ArrayPool<byte> CopyBuffers = ArrayPool<byte>.Create(4 * 1024 * 1024, 64);

    /// <summary>Bytes of this bundle on disk so far; moves back when a download restarts.</summary>
    public long BytesOnDisk { get; private set; }

    /// <summary>Called with the change in <see cref="BytesOnDisk"/>, from the downloading thread.</summary>
    public Action<long>? BytesChanged { get; init; }

    public async Task RunAsync(string url, TimeSpan idle, CancellationToken cancellation)
    {
        string part = cache.PartPath(bundle.Name);
        string validatorPath = cache.ValidatorPath(bundle.Name);
        long existing = Disk(() => File.Exists(part) ? new FileInfo(part).Length : 0, "read");
        string? validator = existing > 0 ? Disk(() => File.Exists(validatorPath) ? File.ReadAllText(validatorPath).Trim() : null, "read") : null;
        if (validator is not null && !EntityTagHeaderValue.TryParse(validator, out _))
            validator = null;
        if (existing > bundle.Length || (existing > 0 && validator is null))
        {
            // Longer than the bundle, or no validator to prove the bytes belong to this file: start over.
            Restart(part, validatorPath);
            existing = 0;
        }
        SetOnDisk(existing);
        if (existing == bundle.Length)
        {
            // A previous run got every byte but stopped before the rename.
            await FinishAsync(part, validatorPath, HashPart(part), cancellation).ConfigureAwait(false);
            return;
        }

        using var timer = new IdleTimer(idle, cancellation);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            if (existing > 0)
            {
                request.Headers.Range = new RangeHeaderValue(existing, null);
                request.Headers.IfRange = new RangeConditionHeaderValue(EntityTagHeaderValue.Parse(validator!));
            }
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timer.Token).ConfigureAwait(false);
            timer.Touch();
            long start = StartOf(response, existing, url);
            if (start == 0 && existing > 0)
            {
                Restart(part, validatorPath);
                existing = 0;
                SetOnDisk(0);
            }
            long announced = response.Content.Headers.ContentLength ?? -1;
            if (announced >= 0 && start + announced > bundle.Length)
                throw new InvalidDataException($"{url} announces {start + announced} bytes, but the manifest says {bundle.Length}");
            if (start == 0)
                StoreValidator(validatorPath, response.Headers.ETag);

            var hash = Sha256Pool.Rent();
            try
            {
                if (start > 0)
                    await HashExistingAsync(part, hash, cancellation).ConfigureAwait(false);
                await using var body = await response.Content.ReadAsStreamAsync(timer.Token).ConfigureAwait(false);
                await using (var output = Disk(() => { lock (NameChanges) return new FileStream(part, start > 0 ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.None, 1, useAsync: false); }, "open"))
                {
                    byte[] buffer = CopyBuffers.Rent(bufferSize);
                    try
                    {
                        long total = start;
                        long writtenBack = start;
                        int read;
                        while ((read = await body.ReadAsync(buffer.AsMemory(0, bufferSize), timer.Token).ConfigureAwait(false)) > 0)
                        {
                            timer.Touch();
                            if (total + read > bundle.Length)
                            {
                                await output.DisposeAsync().ConfigureAwait(false);
                                Restart(part, validatorPath);
                                SetOnDisk(0);
                                throw new InvalidDataException($"{url} sent more than the {bundle.Length} bytes the manifest says; the reply was refused");
                            }
                            try
                            {
                                // A write into the page cache takes microseconds: done in place, not handed to
                                // another pool thread and back for every chunk.
                                output.Write(buffer, 0, read);
                            }
                            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                            {
                                throw WriteFault(ex);
                            }
                            hash.AppendData(buffer, 0, read);
                            total += read;
                            SetOnDisk(total);
                            if (total - writtenBack >= WriteBackStep)
                            {
                                // A large file goes to the device as it arrives, so its flush at the end is short.
                                FileSystemFlush.StartWriteBack(output.SafeFileHandle, writtenBack, total - writtenBack);
                                writtenBack = total;
                            }
                        }
                        await DiskAsync(() => output.FlushAsync(cancellation), "write").ConfigureAwait(false);
                        if (total < bundle.Length)
                            throw new IOException($"{url} ended after {total} of {bundle.Length} bytes; the rest is fetched on the next attempt");
                    }
                    finally
                    {
                        CopyBuffers.Return(buffer);
                    }
                }
                Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
                hash.TryGetHashAndReset(digest, out _);
                await FinishAsync(part, validatorPath, Convert.ToHexStringLower(digest), cancellation).ConfigureAwait(false);
            }
            finally
            {
                Sha256Pool.Return(hash);
            }
        }
        catch (OperationCanceledException) when (timer.Expired)
        {
            throw new TimeoutException($"{url}: no data for {timer.Idle.TotalSeconds:0.#} s");
        }
    }

    private Task FinishAsync(string part, string validatorPath, string sha256, CancellationToken cancellation)
    {
        cancellation.ThrowIfCancellationRequested();
        if (sha256 != bundle.Sha256)
        {
            Restart(part, validatorPath);
            SetOnDisk(0);
            throw new InvalidDataException($"{bundle.Name} arrived with SHA-256 {sha256}, not the manifest's; it was discarded");
        }
        lock (NameChanges)
        {
            Disk(() => { File.Move(part, cache.BundlePath(bundle.Name), overwrite: true); return 0; }, "rename");
            AtomicFile.TryDelete(validatorPath);
        }
        return Task.CompletedTask;
    }

    /// <summary>Where the reply's bytes start: the resume point for a matching 206, zero for a 200.</summary>
    private long StartOf(HttpResponseMessage response, long existing, string url)
    {
        if (response.StatusCode == HttpStatusCode.OK)
            return 0;
        if (response.StatusCode == HttpStatusCode.PartialContent && existing > 0)
        {
            var range = response.Content.Headers.ContentRange;
            if (range is { HasRange: true } && range.From == existing && (range.Length is null || range.Length == bundle.Length))
                return existing;
            throw new InvalidDataException($"{url} answered with range {range}, not bytes {existing}- of {bundle.Length}");
        }
        if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
        {
            Restart(cache.PartPath(bundle.Name), cache.ValidatorPath(bundle.Name));
            SetOnDisk(0);
        }
        throw new HttpRequestException($"{url} answered {(int)response.StatusCode} {response.ReasonPhrase}", null, response.StatusCode);
    }

    private void StoreValidator(string validatorPath, EntityTagHeaderValue? etag)
    {
        // Only a strong validator proves that later bytes belong to the same file. It needs no flush:
        // one lost or emptied by a power cut fails to parse and the part restarts, and a part whose
        // tail never reached the device fails the hash of the whole file and is discarded.
        // Nor a temporary file and a rename: a torn write loses the closing quote (or everything) and
        // no longer parses, which also restarts the part.
        lock (NameChanges)
        {
            if (etag is { IsWeak: false })
                Disk(() => { File.WriteAllBytes(validatorPath, System.Text.Encoding.UTF8.GetBytes(etag.Tag)); return 0; }, "write");
            else
                AtomicFile.TryDelete(validatorPath);
        }
    }

    private static async Task HashExistingAsync(string part, IncrementalHash hash, CancellationToken cancellation)
    {
        await using var input = new FileStream(part, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true);
        byte[] buffer = CopyBuffers.Rent(128 * 1024);
        try
        {
            int read;
            while ((read = await input.ReadAsync(buffer, cancellation).ConfigureAwait(false)) > 0)
                hash.AppendData(buffer, 0, read);
        }
        finally
        {
            CopyBuffers.Return(buffer);
        }
    }

    private static string HashPart(string part) => BundleVerifier.HashFile(part);

    private void SetOnDisk(long bytes)
    {
        long delta = bytes - BytesOnDisk;
        BytesOnDisk = bytes;
        if (delta != 0)
            BytesChanged?.Invoke(delta);
    }

    private static void Restart(string part, string validatorPath)
    {
        AtomicFile.TryDelete(part);
        AtomicFile.TryDelete(validatorPath);
    }

    private T Disk<T>(Func<T> action, string what)
    {
        try
        {
            return action();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new CacheWriteException($"the cache could not {what} {bundle.Name} in {cache.BundlesFolder}: {ex.Message}", ex);
        }
    }

    private CacheWriteException WriteFault(Exception ex) =>
        new($"the cache could not write {bundle.Name} in {cache.BundlesFolder}: {ex.Message}", ex);

    private async Task DiskAsync(Func<Task> action, string what)
    {
        try
        {
            await action().ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new CacheWriteException($"the cache could not {what} {bundle.Name} in {cache.BundlesFolder}: {ex.Message}", ex);
        }
    }
}
