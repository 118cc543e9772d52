using ResourcePackages.Format;

namespace ResourcePackages.Client;

/// <summary>
/// Downloads the bundles of the active manifest that are not yet verified in the cache or shipped
/// with the application. Created idle; <see cref="Begin"/> starts it. Up to
/// <see cref="MaxConcurrentFiles"/> files move at once; a failed file is tried again on the other
/// host, alternating the two (the one that has not failed to connect or timed out in this launch
/// first), after a growing pause (1, 2, 4 s by default, so a host gone for a few seconds is waited
/// out), up to <see cref="RetryCount"/> further attempts, each resuming from the bytes on disk. A disk fault of the cache stops everything at once: it
/// is not the network, and another attempt would only fail the same way. A bundle published in
/// chunks is put together from the chunks this device holds and byte ranges of the host's files for
/// the rest; the same rules hold for each of those ranges, and its sizes count only the stored bytes
/// that travel.
/// </summary>
public sealed class PackageDownloader : PackageOperation
{
    private static readonly TimeSpan ProgressInterval = TimeSpan.FromMilliseconds(100);

    private readonly ResourcePackage _package;
    private readonly IReadOnlyList<BundleEntry> _files;
    private readonly IReadOnlyDictionary<string, ChunkPlan> _plans;
    private readonly SharedChunks _shared;
    private readonly System.Collections.Concurrent.ConcurrentQueue<BundleEntry> _fetched = new();
    private readonly HostOrder _hosts;
    private readonly Action<string> _log;
    private long _bytesDone;
    private long _bytesToFetch;
    private SemaphoreSlim? _transfers;
    private long _bytesReceived;
    private int _filesDone;
    private long _lastProgressTicks;

    internal PackageDownloader(ResourcePackage package, IReadOnlyList<BundleEntry> files, IReadOnlyDictionary<string, ChunkPlan> plans,
        int maxConcurrentFiles, int retryCount, int timeoutSeconds, HostOrder hosts)
        : base(package.Queue, AsyncOperationStatus.None)
    {
        _package = package;
        _hosts = hosts;
        _log = package.System.Options.Log;
        _files = files;
        _plans = plans;
        _shared = new SharedChunks(plans.Values);
        MaxConcurrentFiles = Math.Max(1, maxConcurrentFiles);
        RetryCount = Math.Max(0, retryCount);
        TimeoutSeconds = timeoutSeconds;
        _bytesToFetch = files.Sum(f => plans.TryGetValue(f.Name, out var plan) ? plan.StoredToFetch : f.Length);
        BytesToFetch = _bytesToFetch;
    }

    public int MaxConcurrentFiles { get; }
    public int RetryCount { get; }
    public int TimeoutSeconds { get; }

    /// <summary>Files still to fetch.</summary>
    public int FilesToFetch => _files.Count;

    /// <summary>
    /// Bytes still to fetch, in total: what will travel (a chunk's stored bytes, and none for a chunk
    /// this device holds). It grows only when a held copy turns out damaged and is fetched instead.
    /// </summary>
    public long BytesToFetch { get; private set; }

    /// <summary>Files finished so far (main thread view).</summary>
    public int FilesFetched { get; private set; }

    /// <summary>Bytes on disk so far (main thread view), those resumed from an earlier attempt or launch included.</summary>
    public long BytesFetched { get; private set; }

    /// <summary>
    /// Bytes that came over the network since <see cref="Begin"/> (main thread view, as of the last
    /// progress notification): what a speed is measured on. Bytes resumed from disk count in
    /// <see cref="BytesFetched"/> only.
    /// </summary>
    public long BytesReceived { get; private set; }

    /// <summary>The names of the bundles this downloader fetches.</summary>
    public IReadOnlyList<string> FileNames => _files.Select(f => f.Name).ToList();

    public event DownloadFinished? Finished;
    public event DownloadFileFailed? FileFailed;
    public event DownloadProgressed? ProgressChanged;
    public event DownloadFileBegun? FileBegun;

    /// <summary>Starts the download; a second call does nothing.</summary>
    public void Begin()
    {
        if (Status != AsyncOperationStatus.None)
            return;
        MarkProcessing();
        if (_package.System.TransfersStopped)
        {
            Queue.Post(() => End(false, PackageSystem.StoppedError));
            return;
        }
        if (_files.Count == 0)
        {
            Queue.Post(() => End(true, ""));
            return;
        }
        var remote = _package.RemoteHosts;
        var cache = _package.Cache;
        if (remote is null || cache is null)
        {
            Queue.Post(() =>
            {
                string error = $"package \"{_package.Name}\" is missing {_files.Count} bundles and has no remote hosts in {_package.PlayMode} mode";
                FileFailed?.Invoke(_package.Name, _files[0].Name, error);
                End(false, error);
            });
            return;
        }
        Task.Run(() => RunAsync(remote, cache));
    }

    private async Task RunAsync(IRemoteHosts remote, PackageCache cache)
    {
        // Stopped by the first file that fails for good, or by the application quitting.
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(_package.System.Stopping);
        string? firstError = null;
        try
        {
            Disk(() => Directory.CreateDirectory(cache.BundlesFolder), cache);
            _transfers = new SemaphoreSlim(MaxConcurrentFiles);
            var options = new ParallelOptions { MaxDegreeOfParallelism = MaxConcurrentFiles, CancellationToken = stop.Token };
            await Parallel.ForEachAsync(_files, options, async (file, token) =>
            {
                string? error = _plans.TryGetValue(file.Name, out var plan)
                    ? await FetchChunkedAsync(remote, cache, plan, token).ConfigureAwait(false)
                    : await FetchFileAsync(remote, cache, file, token).ConfigureAwait(false);
                if (error is not null)
                {
                    Interlocked.CompareExchange(ref firstError, error, null);
                    stop.Cancel();
                }
            }).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (firstError is not null || _package.System.TransfersStopped)
        {
        }
        catch (Exception ex)
        {
            Interlocked.CompareExchange(ref firstError, ex.Message, null);
        }
        if (_package.System.TransfersStopped)
            Interlocked.CompareExchange(ref firstError, PackageSystem.StoppedError, null);
        // The files are verified and in place now, which is what success reports; their stamps follow
        // once a flush in the background has put them on the device.
        _ = _package.System.Verifier.SaveStamps(cache);
        long bytes = Interlocked.Read(ref _bytesDone);
        long received = Interlocked.Read(ref _bytesReceived);
        int files = Volatile.Read(ref _filesDone);
        long total = Interlocked.Read(ref _bytesToFetch);
        Queue.Post(() =>
        {
            Report(bytes, received, files, total);
            End(firstError is null, firstError ?? "");
        });
    }

    /// <summary>Fetches one file with its retries; returns null on success or the reason it failed for good.</summary>
    private async Task<string?> FetchFileAsync(IRemoteHosts remote, PackageCache cache, BundleEntry file, CancellationToken token)
    {
        Queue.Post(() => FileBegun?.Invoke(_package.Name, file.Name, file.Length));
        var download = new BundleDownload(_package.System.Http, cache, file, _package.System.Options.DownloadBufferSize)
        {
            BytesChanged = delta =>
            {
                Interlocked.Add(ref _bytesDone, delta);
                MaybeReport();
            },
            BytesReceived = count => Interlocked.Add(ref _bytesReceived, count),
        };
        var limits = TransferLimits.From(_package.System.Options, TimeoutSeconds);
        HostFailure? last = null;
        for (int attempt = 0; attempt <= RetryCount; attempt++)
        {
            var tried = await AttemptAsync(remote, file.Name, last, url => download.RunAsync(url, limits, token),
                $"attempt {attempt + 1} at {file.Name}", token).ConfigureAwait(false);
            if (tried.Stopped)
                return null;
            if (tried.CacheFault is { } fault)
                return Fail(file, fault);
            if (tried.Failure is null)
            {
                Landed(cache, file);
                return null;
            }
            last = tried.Failure;
            if (attempt < RetryCount && !await PauseAsync(attempt, token).ConfigureAwait(false))
                return null;
        }
        return Fail(file, RemoteFailure.Download(file.Name, RetryCount + 1, last!));
    }

    /// <summary>
    /// Puts one chunked bundle together: held chunks copied, the rest fetched as ranges, each range
    /// with its own attempts, but for the chunks an earlier bundle of this download fetches, which are
    /// copied from it once it is in the cache (and fetched after all if it ended otherwise); returns
    /// null on success or the reason it failed for good.
    /// </summary>
    private async Task<string?> FetchChunkedAsync(IRemoteHosts remote, PackageCache cache, ChunkPlan plan, CancellationToken token)
    {
        var file = plan.Bundle;
        Queue.Post(() => FileBegun?.Invoke(_package.Name, file.Name, plan.StoredToFetch));
        using var download = new ChunkedBundleDownload(cache, plan)
        {
            BytesChanged = delta =>
            {
                Interlocked.Add(ref _bytesDone, delta);
                MaybeReport();
            },
            BytesReceived = count => Interlocked.Add(ref _bytesReceived, count),
            MoreToFetch = more => Interlocked.Add(ref _bytesToFetch, more),
        };
        try
        {
            download.Prepare();
            if (await FetchPendingAsync(remote, download, file, token).ConfigureAwait(false) is { } error)
                return error;
            if (!await CopyFromOtherBundlesAsync(cache, download, token).ConfigureAwait(false))
                return null;
            if (await FetchPendingAsync(remote, download, file, token).ConfigureAwait(false) is { } late)
                return late;
            if (token.IsCancellationRequested)
                return null;
            download.Finish();
            _shared.Ended(file.Name, inCache: true);
        }
        catch (CacheWriteException ex)
        {
            return Fail(file, ex.Message);
        }
        catch (InvalidDataException ex)
        {
            return Fail(file, $"{file.Name}: {ex.Message}");
        }
        finally
        {
            _shared.Ended(file.Name, inCache: false);
        }
        Landed(cache, file);
        return null;
    }

    /// <summary>A bundle entered the cache checked: its hash is known from here on, and it counts as done.</summary>
    private void Landed(PackageCache cache, BundleEntry file)
    {
        _package.System.Verifier.Remember(cache.BundlePath(file.Name), file.Sha256);
        _fetched.Enqueue(file);
        Interlocked.Increment(ref _filesDone);
        MaybeReport(force: true);
    }

    /// <summary>The ranges still pending, all at once; null when they all landed, else the first reason one failed for good.</summary>
    private async Task<string?> FetchPendingAsync(IRemoteHosts remote, ChunkedBundleDownload download, BundleEntry file, CancellationToken token)
    {
        var errors = await Task.WhenAll(download.Pending().Select(range => FetchRangeAsync(remote, download, file, range, token))).ConfigureAwait(false);
        return errors.FirstOrDefault(e => e is not null);
    }

    /// <summary>
    /// Waits for each bundle that fetches chunks for this one to enter the cache and copies them from
    /// it; those it cannot supply are left to fetch. False when the download was stopped meanwhile.
    /// </summary>
    private async Task<bool> CopyFromOtherBundlesAsync(PackageCache cache, ChunkedBundleDownload download, CancellationToken token)
    {
        foreach (var piece in download.FromOtherBundles())
        {
            var from = piece.SharedWith!.Value;
            bool landed;
            try
            {
                landed = await _shared.WhenInCache(from.Bundle).WaitAsync(token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return false;
            }
            if (!landed || !download.CopyFromOtherBundle(piece, cache.BundlePath(from.Bundle)))
                download.FetchInstead(piece);
        }
        return true;
    }

    /// <summary>
    /// One range of a chunked bundle with the attempts, pauses and host order of a whole file. An
    /// attempt that lands chunks before it fails leaves a new first chunk, whose attempts count afresh.
    /// </summary>
    private async Task<string?> FetchRangeAsync(IRemoteHosts remote, ChunkedBundleDownload download, BundleEntry file, ChunkedBundleDownload.Range range, CancellationToken token)
    {
        var limits = TransferLimits.From(_package.System.Options, TimeoutSeconds);
        HostFailure? last = null;
        int failures = 0;
        while (download.Remaining(range) is { } left)
        {
            var tried = await AttemptAsync(remote, left.RemoteName, last, url => download.FetchAsync(_package.System.Http, left, url, limits, token),
                $"attempt at {file.Name} chunks {left.Pieces[0].Index}-{left.Pieces[^1].Index}", token).ConfigureAwait(false);
            if (tried.Stopped)
                return null;
            if (tried.CacheFault is { } fault)
                return Fail(file, fault);
            if (tried.Failure is null)
                continue;
            last = tried.Failure;
            if (download.Remaining(left) is not { } unfinished)
                continue;
            failures = unfinished.Pieces[0] == left.Pieces[0] ? failures + 1 : 1;
            if (failures > RetryCount)
                return Fail(file, RemoteFailure.Download($"{file.Name} (chunk {unfinished.Pieces[0].Index})", RetryCount + 1, last));
            if (!await PauseAsync(failures - 1, token).ConfigureAwait(false))
                return null;
        }
        return null;
    }

    /// <summary>How one attempt at one transfer ended: done (nothing set), stopped, a fault of the cache's disk, or the host's failure.</summary>
    private readonly record struct Attempt(bool Stopped, string? CacheFault, HostFailure? Failure);

    /// <summary>
    /// One attempt of a whole file or of a range: at the host the order gives after the last
    /// failure, within one of the transfer slots, with the host's result recorded and a failure
    /// logged as <paramref name="what"/>. The attempts around it are the caller's: they count
    /// differently for a file and for a range.
    /// </summary>
    private async Task<Attempt> AttemptAsync(IRemoteHosts remote, string remoteName, HostFailure? last, Func<string, Task> transfer, string what, CancellationToken token)
    {
        var host = _hosts.Next(last?.Host);
        string url = host == RemoteHost.Main ? remote.GetRemoteMainURL(remoteName) : remote.GetRemoteFallbackURL(remoteName);
        try
        {
            await _transfers!.WaitAsync(token).ConfigureAwait(false);
            try
            {
                await transfer(url).ConfigureAwait(false);
            }
            finally
            {
                _transfers.Release();
            }
            _hosts.Record(host, null);
            return default;
        }
        catch (CacheWriteException ex)
        {
            return new Attempt(false, ex.Message, null);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            return new Attempt(true, null, null);
        }
        catch (Exception ex) when (RemoteFailure.IsRemote(ex))
        {
            _hosts.Record(host, ex);
            var failure = RemoteFailure.Of(host, url, ex);
            _log($"{what} from {url} failed: {failure.Reason}");
            return new Attempt(false, null, failure);
        }
    }

    /// <summary>The growing pause before the next attempt; false when the download was stopped meanwhile.</summary>
    private async Task<bool> PauseAsync(int attempt, CancellationToken token)
    {
        try
        {
            await Task.Delay(Backoff(attempt), token).ConfigureAwait(false);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private string Fail(BundleEntry file, string error)
    {
        Queue.Post(() => FileFailed?.Invoke(_package.Name, file.Name, error));
        return error;
    }

    private TimeSpan Backoff(int attempt)
    {
        var options = _package.System.Options;
        double ms = options.RetryDelay.TotalMilliseconds * Math.Pow(2, attempt);
        return TimeSpan.FromMilliseconds(Math.Min(ms, options.MaxRetryDelay.TotalMilliseconds));
    }

    /// <summary>Posts progress at most every 100 ms, so a fast download does not flood the main thread.</summary>
    private void MaybeReport(bool force = false)
    {
        long now = Environment.TickCount64;
        long last = Interlocked.Read(ref _lastProgressTicks);
        if (!force && now - last < ProgressInterval.TotalMilliseconds)
            return;
        if (!force && Interlocked.CompareExchange(ref _lastProgressTicks, now, last) != last)
            return;
        Interlocked.Exchange(ref _lastProgressTicks, now);
        long bytes = Interlocked.Read(ref _bytesDone);
        long received = Interlocked.Read(ref _bytesReceived);
        int files = Volatile.Read(ref _filesDone);
        long total = Interlocked.Read(ref _bytesToFetch);
        Queue.Post(() => Report(bytes, received, files, total));
    }

    private void Report(long bytes, long received, int files, long total)
    {
        // Posts can arrive out of order across threads; the view only moves forward in files.
        if (files < FilesFetched)
            return;
        BytesToFetch = Math.Max(BytesToFetch, total);
        BytesFetched = Math.Clamp(bytes, 0, BytesToFetch);
        BytesReceived = Math.Max(BytesReceived, received);
        FilesFetched = files;
        Progress = BytesToFetch > 0 ? (float)((double)BytesFetched / BytesToFetch)
            : FilesToFetch > 0 ? (float)files / FilesToFetch : 1f;
        ProgressChanged?.Invoke(_package.Name, Progress, FilesToFetch, FilesFetched, BytesToFetch, BytesFetched);
    }

    private void End(bool succeeded, string error)
    {
        // Files that made it are usable even when others failed; the next downloader skips them.
        _package.AcceptDownloaded(_fetched);
        Complete(succeeded ? AsyncOperationStatus.Succeed : AsyncOperationStatus.Failed, error);
        Finished?.Invoke(_package.Name, succeeded);
    }

    private static void Disk(Action action, PackageCache cache)
    {
        try
        {
            action();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new CacheWriteException($"the cache folder {cache.BundlesFolder} cannot be written: {ex.Message}", ex);
        }
    }
}
