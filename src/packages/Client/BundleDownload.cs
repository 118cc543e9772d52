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
/// the strong ETag it came with, so a file that changed on the server restarts from zero; a small
/// bundle keeps no ETag (see <see cref="ResumableAbove"/>) and restarts.
/// Nothing here waits for the device: the rename protects against a killed process, and a power cut
/// is covered by trust, not by a flush per file (see <see cref="BundleVerifier"/>). The copy buffer
/// is rented, so a package of thousands of bundles costs no more garbage than one of a few.
/// Failures name the reason only; the caller adds the file and the host.
/// </summary>
internal sealed class BundleDownload(HttpClient http, PackageCache cache, BundleEntry bundle, int bufferSize)
{
    private readonly record struct ResumePoint(long Offset, string? Validator);

    private const long WriteBackStep = 8L << 20;

    /// <summary>
    /// Bundles of at most this many bytes are fetched again from zero after an interruption, not
    /// resumed: the validator a resume needs is a second file per bundle, and creating and removing
    /// it took a fifth to a quarter of the CPU of a sync of 2,000 bundles of 512 KiB, in the kernel,
    /// while a restart costs at most this much again for each file that was cut.
    /// </summary>
    internal const long ResumableAbove = 1L << 20;

    // Creating, renaming and removing names in one folder takes that folder's lock in the kernel; with
    // 18 downloads finishing small files at once, the threads spin for it there and burn more CPU than
    // the copying and hashing. Taken here first, the waits are cheap and the kernel sees one at a time.
    internal static readonly object NameChanges = new();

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

    /// <summary>Called with each count of bytes that came over the network, from the downloading thread; bytes resumed from disk are not among them.</summary>
    public Action<int>? BytesReceived { get; init; }

    private string Part => cache.PartPath(bundle.Name);
    private string ValidatorPath => cache.ValidatorPath(bundle.Name);

    public async Task RunAsync(string url, TransferLimits limits, CancellationToken cancellation)
    {
        var resume = FindResumePoint();
        SetOnDisk(resume.Offset);
        if (resume.Offset == bundle.Length)
        {
            // A previous run got every byte but stopped before the rename.
            Finish(Disk(() => BundleVerifier.HashFile(Part), "read"));
            return;
        }
        using var timer = new IdleTimer(limits, cancellation);
        try
        {
            using var request = NewRequest(url, resume);
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timer.Token).ConfigureAwait(false);
            timer.Touch();
            long start = StartOf(response, resume.Offset);
            long announced = response.Content.Headers.ContentLength ?? -1;
            if (announced >= 0 && start + announced > bundle.Length)
                throw new InvalidDataException($"announces {start + announced} bytes, but the manifest says {bundle.Length}");
            if (start == 0)
                StoreValidator(response.Headers.ETag);
            timer.MeasureRate(bundle.Length - start);
            Finish(await ReceiveAsync(response, start, timer, cancellation).ConfigureAwait(false));
        }
        catch (OperationCanceledException) when (timer.Expired)
        {
            throw timer.Failure();
        }
    }

    /// <summary>Where an earlier attempt left off; a part that cannot be proven to belong to this file starts over.</summary>
    private ResumePoint FindResumePoint() => Disk(() =>
    {
        PackageCache.RemoveUnlessRegular(Part);
        PackageCache.RemoveUnlessRegular(ValidatorPath);
        long existing = File.Exists(Part) ? new FileInfo(Part).Length : 0;
        string? validator = existing > 0 && File.Exists(ValidatorPath) ? File.ReadAllText(ValidatorPath).Trim() : null;
        if (validator is not null && !EntityTagHeaderValue.TryParse(validator, out _))
            validator = null;
        if (existing > bundle.Length || (existing > 0 && validator is null))
        {
            // Longer than the bundle, or no validator to prove the bytes belong to this file.
            Restart();
            return new ResumePoint(0, null);
        }
        return new ResumePoint(existing, validator);
    }, "read");

    private static HttpRequestMessage NewRequest(string url, ResumePoint resume)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (resume.Offset > 0)
        {
            request.Headers.Range = new RangeHeaderValue(resume.Offset, null);
            request.Headers.IfRange = new RangeConditionHeaderValue(EntityTagHeaderValue.Parse(resume.Validator!));
        }
        return request;
    }

    /// <summary>Where the reply's bytes start: the resume point for a matching 206, zero for a 200.</summary>
    private long StartOf(HttpResponseMessage response, long existing)
    {
        if (response.StatusCode == HttpStatusCode.OK)
        {
            if (existing > 0)
                SetOnDisk(0); // the file changed on the server: the part restarts from zero
            return 0;
        }
        if (response.StatusCode == HttpStatusCode.PartialContent && existing > 0)
        {
            var range = response.Content.Headers.ContentRange;
            if (range is { HasRange: true } && range.From == existing && (range.Length is null || range.Length == bundle.Length))
                return existing;
            throw new InvalidDataException($"answered with range {range}, not bytes {existing}- of {bundle.Length}");
        }
        if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
        {
            Restart();
            SetOnDisk(0);
        }
        throw new HttpRequestException($"answered {(int)response.StatusCode} {response.ReasonPhrase}", null, response.StatusCode);
    }

    /// <summary>Streams the body into the part, hashing the bytes already there first when resuming; returns the SHA-256 of the whole file.</summary>
    private async Task<string> ReceiveAsync(HttpResponseMessage response, long start, IdleTimer timer, CancellationToken cancellation)
    {
        var hash = Sha256Pool.Rent();
        try
        {
            await using (var output = await OpenPartAsync(start, hash, cancellation).ConfigureAwait(false))
            {
                await using var body = await response.Content.ReadAsStreamAsync(timer.Token).ConfigureAwait(false);
                await CopyAsync(body, output, hash, start, timer, cancellation).ConfigureAwait(false);
            }
            Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
            hash.TryGetHashAndReset(digest, out _);
            return Convert.ToHexStringLower(digest);
        }
        finally
        {
            Sha256Pool.Return(hash);
        }
    }

    /// <summary>The part to write into: a new one from zero, or the existing one, its bytes hashed and positioned at its end.</summary>
    private async Task<FileStream> OpenPartAsync(long start, IncrementalHash hash, CancellationToken cancellation)
    {
        if (start == 0)
            return Disk(() => { lock (NameChanges) return PartFile.CreateNew(Part); }, "open");
        var part = Disk(() => PartFile.OpenExisting(Part), "open")
            ?? throw new IOException("the partial file was not a regular file and was removed; the download starts over");
        try
        {
            byte[] buffer = CopyBuffers.Rent(128 * 1024);
            try
            {
                long left = start;
                while (left > 0)
                {
                    int read = await part.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), cancellation).ConfigureAwait(false);
                    if (read == 0)
                        throw new IOException("the partial file shrank while it was resumed");
                    hash.AppendData(buffer, 0, read);
                    left -= read;
                }
            }
            finally
            {
                CopyBuffers.Return(buffer);
            }
            return part;
        }
        catch
        {
            await part.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    private async Task CopyAsync(Stream body, FileStream output, IncrementalHash hash, long start, IdleTimer timer, CancellationToken cancellation)
    {
        // No larger than what is left to come: a small bundle holds a small buffer.
        int size = (int)Math.Clamp(bundle.Length - start, 4096, bufferSize);
        byte[] buffer = CopyBuffers.Rent(size);
        try
        {
            long total = start;
            long writtenBack = start;
            int read;
            while ((read = await body.ReadAsync(buffer.AsMemory(0, size), timer.Token).ConfigureAwait(false)) > 0)
            {
                timer.Received(read);
                BytesReceived?.Invoke(read);
                if (total + read > bundle.Length)
                {
                    await output.DisposeAsync().ConfigureAwait(false);
                    Restart();
                    SetOnDisk(0);
                    throw new InvalidDataException($"sent more than the {bundle.Length} bytes the manifest says; the reply was refused");
                }
                // A write into the page cache takes microseconds: done in place, not handed to another
                // pool thread and back for every chunk.
                Disk(() => { output.Write(buffer, 0, read); return 0; }, "write");
                hash.AppendData(buffer, 0, read);
                total += read;
                SetOnDisk(total);
                if (total - writtenBack >= WriteBackStep)
                {
                    // A large file goes to the device as it arrives, so its flush at the end is short.
                    WriteBack.Start(output.SafeFileHandle, writtenBack, total - writtenBack);
                    writtenBack = total;
                }
            }
            await DiskAsync(() => output.FlushAsync(cancellation), "write").ConfigureAwait(false);
            // The rest goes to the device now too, while other files still download; the fsync that
            // makes it durable (see BundleVerifier) then mostly waits for the journal, not for data.
            WriteBack.Start(output.SafeFileHandle, writtenBack, total - writtenBack);
            if (total < bundle.Length)
                throw new IOException($"ended after {total} of {bundle.Length} bytes; the rest is fetched on the next attempt");
        }
        finally
        {
            CopyBuffers.Return(buffer);
        }
    }

    /// <summary>Renames a part that hashes to the manifest's value into place; any other is discarded.</summary>
    private void Finish(string sha256)
    {
        if (sha256 != bundle.Sha256)
        {
            Restart();
            SetOnDisk(0);
            throw new InvalidDataException("arrived with a SHA-256 other than the manifest's; it was discarded");
        }
        lock (NameChanges)
        {
            Disk(() => { File.Move(Part, cache.BundlePath(bundle.Name), overwrite: true); return 0; }, "rename");
            PackageCache.DeleteIfPresent(ValidatorPath);
        }
    }

    private void StoreValidator(EntityTagHeaderValue? etag)
    {
        // Only a strong validator proves that later bytes belong to the same file. It needs no flush:
        // one lost or emptied by a power cut fails to parse and the part restarts, and a part whose
        // tail never reached the device fails the hash of the whole file and is discarded.
        // Nor a temporary file and a rename: a torn write loses the closing quote (or everything) and
        // no longer parses, which also restarts the part. Created exclusively, so never through a link.
        bool kept = etag is { IsWeak: false } && bundle.Length > ResumableAbove;
        if (!kept)
        {
            // A tag of an earlier attempt would vouch for bytes this reply replaces.
            PackageCache.DeleteIfPresent(ValidatorPath);
            return;
        }
        lock (NameChanges)
        {
            PackageCache.DeleteIfPresent(ValidatorPath);
            Disk(() =>
            {
                using var file = new FileStream(ValidatorPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1);
                file.Write(System.Text.Encoding.UTF8.GetBytes(etag!.Tag));
                return 0;
            }, "write");
        }
    }

    private void SetOnDisk(long bytes)
    {
        long delta = bytes - BytesOnDisk;
        BytesOnDisk = bytes;
        if (delta != 0)
            BytesChanged?.Invoke(delta);
    }

    private void Restart()
    {
        AtomicFile.TryDelete(Part);
        AtomicFile.TryDelete(ValidatorPath);
    }

    private T Disk<T>(Func<T> action, string what) => cache.OnDisk(bundle.Name, what, action);

    private async Task DiskAsync(Func<Task> action, string what)
    {
        try
        {
            await action().ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw cache.DiskFault(bundle.Name, what, ex);
        }
    }
}
