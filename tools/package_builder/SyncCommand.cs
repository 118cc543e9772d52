/*
 * Defines the sync subcommand, which downloads a package into a local cache and confirms that it
 * is complete. Create checks the options and packs them into a SyncSettings record. Run then
 * initialises the package, requests the version, updates the manifest and downloads, and each step
 * needs the one before it. One MainThreadQueue is shared by all of them and must be pumped by this
 * thread: Wait does so for single operations, the progress loop for the download.
 */
using System.CommandLine;
using Operations;
using ResourcePackages.Client;
using ResourcePackages.Format;
using Spectre.Console;

namespace PackageBuilderTool;

/// <summary>
/// Brings a cache folder up to date the way the launcher does: the same client code, the same
/// settings (18 files at once, 3 further attempts, 12 s without data), the same checks.
/// </summary>
internal static class SyncCommand
{
    public static Command Create()
    {
        var cache = new Option<DirectoryInfo>("--cache") { Description = "The cache root; the package's cache is the folder named after it inside.", Required = true };
        var main = new Option<string>("--main") { Description = "Main host's package base URL, e.g. https://host/game/app/update/uploads/package.", Required = true };
        var fallback = new Option<string>("--fallback") { Description = "Fallback host's package base URL (default: the main one)." };
        var (platform, build, appVersion, package) = LayoutOptions.Create();
        var trusted = new Option<FileInfo[]>("--trusted-key") { Description = "A trusted public key (PEM); repeat for several. Not with --trusted-root." };
        var trustedRoot = new Option<FileInfo>("--trusted-root") { Description = "The root of trust (JSON) the application ships: a timestamp is then required and newer roots walked to." };
        var concurrency = new Option<int>("--concurrency") { Description = "Files downloading at once.", DefaultValueFactory = _ => 18 };
        var retries = new Option<int>("--retries") { Description = "Further attempts for a failed file.", DefaultValueFactory = _ => 3 };
        var timeout = new Option<int>("--timeout") { Description = "Seconds without data before a request fails.", DefaultValueFactory = _ => 12 };
        var durableWait = new Option<int>("--durable-wait")
        {
            Description = "Seconds to wait, after the download, for the fetched files to reach the device and be stamped (a file not stamped is hashed again by the next run).",
            DefaultValueFactory = _ => 30,
        };
        var verify = new Option<bool>("--verify") { Description = "Hash every cached file instead of trusting those whose length and time stamp are as last verified." };
        var command = new Command("sync", "Bring a package cache up to date from a main and a fallback host, with the launcher's client and settings.")
        {
            cache, main, fallback, platform, build, appVersion, package, trusted, trustedRoot, concurrency, retries, timeout, verify, durableWait,
        };
        command.SetAction(parse =>
        {
            try
            {
                string folder = PublishLayout.RelativeFolder(parse.GetValue(platform)!, parse.GetValue(build)!, parse.GetValue(appVersion)!);
                string mainBase = parse.GetValue(main)!;
                string fallbackBase = parse.GetValue(fallback) ?? mainBase;
                foreach (var url in new[] { mainBase, fallbackBase })
                {
                    // An absolute URI may have another scheme, such as ftp or file, so the scheme
                    // is tested as well. Uri lowers its case, so HTTPS in capitals passes.
                    if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                        return ToolOutput.Fail($"\"{url}\" is not an http(s) URL");
                }
                // Both hosts use the same layout folder below their base. Trailing slashes are
                // trimmed so that the join does not double them.
                var hosts = new FolderUrlHosts($"{mainBase.TrimEnd('/')}/{folder}", $"{fallbackBase.TrimEnd('/')}/{folder}");
                var keys = TrustedKey.Distinct((parse.GetValue(trusted) ?? []).Select(f => TrustedKey.Load(f.FullName)));
                var rootFile = parse.GetValue(trustedRoot);
                // Exactly one source of trust must be given. The two sides are equal when neither
                // is given (true and true) and when both are (false and false), and both cases are
                // refused.
                if ((keys.Count == 0) == (rootFile is null))
                    return ToolOutput.Fail("give --trusted-root or at least one --trusted-key (not both)");
                var root = rootFile is null ? null : RootMetadata.Open(ToolFiles.ReadBounded(rootFile.FullName, RootMetadata.SizeLimit), rootFile.FullName);
                // A negative --durable-wait becomes 0, so the run asks once whether the cache is
                // durable and does not wait.
                var settings = new SyncSettings(parse.GetValue(cache)!.FullName, parse.GetValue(package)!, hosts, keys, root,
                    parse.GetValue(concurrency), parse.GetValue(retries), parse.GetValue(timeout), parse.GetValue(verify),
                    TimeSpan.FromSeconds(Math.Max(0, parse.GetValue(durableWait))));
                return Run(settings);
            }
            catch (Exception ex) when (ex is PackageFormatException or IOException or UnauthorizedAccessException)
            {
                return ToolOutput.Fail(ex.Message);
            }
        });
        return command;
    }

    /// <summary>
    /// Holds the checked input for Run. Create lets through either a non-empty Keys with a null
    /// Root, or an empty Keys with a Root.
    /// </summary>
    private sealed record SyncSettings(string CacheRoot, string Package, IRemoteHosts Hosts, IReadOnlyList<TrustedKey> Keys, RootMetadata? Root,
        int Concurrency, int Retries, int Timeout, bool Verify, TimeSpan DurableWait);

    /// <summary>
    /// Returns 0 only after a second look at the cache finds nothing left to fetch; a step that
    /// fails ends the run at once with its own message.
    /// </summary>
    private static int Run(SyncSettings s)
    {
        var queue = new MainThreadQueue();
        var system = new PackageSystem();
        system.Setup(new PackageSystemOptions { TrustedKeys = s.Keys, RootOfTrust = s.Root, Queue = queue, TrustStamps = !s.Verify });
        var package = system.AddPackage(s.Package);

        // No shipped package here: an empty folder stands for "nothing built in".
        var noBuiltIn = new BuiltInFolderSettings(Path.Combine(s.CacheRoot, ".no-builtin"));
        if (!Wait(queue, package.Initialise(PackageModeSettings.Host(noBuiltIn, new CacheFolderSettings(s.Hosts, s.CacheRoot))), "initialise", out string error))
            return ToolOutput.Fail(error);
        var versionRequest = package.RequestVersion(appendTimeTicks: true, s.Timeout);
        if (!Wait(queue, versionRequest, "request the version", out error))
            return ToolOutput.Fail(error);
        string version = versionRequest.Version;
        if (!Wait(queue, package.UpdateManifestTo(version, s.Timeout), $"update the manifest to {version}", out error))
            return ToolOutput.Fail(error);

        // Parsing a manifest of thousands of bundles leaves megabytes of large arrays that only a full
        // collection frees; freed now, the download reuses that memory instead of adding to it.
        GC.Collect();
        // The manifest update has succeeded by now, which is why the active manifest is taken as
        // present.
        var manifest = package.ActiveManifest!;
        var downloader = package.CreateDownloader(s.Concurrency, s.Retries, s.Timeout);
        // What need not be fetched is already in the cache. With 100 bundles and 30 to fetch, 70
        // are there; if 60 of those were accepted by stamp, the line below reports 10 as hashed
        // now.
        int alreadyThere = manifest.Bundles.Count - downloader.FilesToFetch;
        var trustedByStamp = package.BundlesTrustedByStamp;
        ToolOutput.Line($"{s.Package} {version}: {manifest.Bundles.Count} bundles, {alreadyThere} already verified in the cache " +
            $"({trustedByStamp.Count} of them by stamp, {alreadyThere - trustedByStamp.Count} hashed now), {downloader.FilesToFetch} to fetch ({ToolOutput.Size(downloader.BytesToFetch)})");
        // A stamp vouches for length and time stamp only: say which files were not read, so damage that kept both is not hidden.
        foreach (var name in trustedByStamp)
            ToolOutput.Line($"trusted by stamp {name} (not hashed; --verify hashes it)");

        var fetched = new List<string>();
        var failures = new List<string>();
        var begun = new Dictionary<string, long>();
        // The handlers are attached before Begin so that no early event is missed. The indexer
        // lets a name that begins again overwrite its size, where Add would throw.
        downloader.FileBegun += (_, name, size) => begun[name] = size;
        // Failures are only collected here, and printed if the download as a whole fails; a file
        // that failed once and then arrived does not show up in a successful run.
        downloader.FileFailed += (_, name, reason) => failures.Add($"{name}: {reason}");
        AnsiConsole.Progress()
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new DownloadedColumn(), new TransferSpeedColumn())
            .Start(ctx =>
            {
                // With nothing to fetch the total is 0; a maximum of 1 keeps the bar's range above
                // zero, and success fills it below.
                var bar = ctx.AddTask("downloading", maxValue: Math.Max(1, downloader.BytesToFetch));
                downloader.ProgressChanged += (_, _, _, _, _, current) => bar.Value = current;
                downloader.Begin();
                var heap = new YoungHeapLimit();
                // This thread has to keep pumping while the download runs, because work posted to
                // the queue is carried out here. The sleep keeps the loop from spinning.
                while (!downloader.IsDone)
                {
                    queue.Pump();
                    heap.Check();
                    Thread.Sleep(15);
                }
                // Something may have been queued between the last pump and IsDone turning true;
                // one more pump delivers it before the status is read.
                queue.Pump();
                if (downloader.Status == AsyncOperationStatus.Succeed)
                    bar.Value = bar.MaxValue;
            });
        // Before the last word: whatever made it is flushed and stamped, or the run says it was not.
        bool durable = system.WhenCacheDurable().Wait(s.DurableWait);
        if (downloader.Status != AsyncOperationStatus.Succeed)
        {
            foreach (var failure in failures)
                ToolOutput.Line($"failed {failure}");
            return ToolOutput.Fail($"the download did not complete: {downloader.Error}");
        }
        fetched.AddRange(downloader.FileNames);
        // A name without a recorded begin is shown as 0 B instead of throwing.
        foreach (var name in fetched)
            ToolOutput.Line($"fetched and verified {name} ({ToolOutput.Size(begun.GetValueOrDefault(name))})");
        // What a launch would see: every bundle of the manifest verified in the cache.
        var check = package.CreateDownloader(1, 0, s.Timeout);
        if (check.FilesToFetch != 0)
            return ToolOutput.Fail($"{check.FilesToFetch} bundles are still missing after the download");
        if (!durable)
            ToolOutput.Line($"the fetched files were not all on the device after {s.DurableWait.TotalSeconds:0} s; the next run hashes those again");
        ToolOutput.Line($"cache {Path.Combine(s.CacheRoot, s.Package)} is up to date with {s.Package} {version}");
        return 0;
    }

    /// <summary>
    /// Blocks until the operation is done, pumping the queue meanwhile. The error is empty only on
    /// success, and the result is read from that. The text in what follows "could not", so it must
    /// be a verb phrase such as "request the version".
    /// </summary>
    private static bool Wait(MainThreadQueue queue, PackageOperation op, string what, out string error)
    {
        // Counts allocation from its own construction, so each wait starts a new 4 MiB budget
        // before the first forced collection.
        var heap = new YoungHeapLimit();
        while (!op.IsDone)
        {
            queue.Pump();
            heap.Check();
            Thread.Sleep(5);
        }
        error = op.Status == AsyncOperationStatus.Succeed ? "" : $"could not {what}: {op.Error}";
        return error.Length == 0;
    }
}
