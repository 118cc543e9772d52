/*
 * Runs whole launches in-process: each test publishes a signed package through PublishedPackage,
 * serves it on loopback, and builds a LaunchRig that is given the server's address and the
 * package's public key. Launch starts the run; the RunUntil calls then carry it on until it
 * completes, a prompt opens or a condition holds, and the test compares reported states, log
 * lines, preferences, cached files and the server's request journal. Faults reach the launcher
 * from outside, through the server's FaultSettings, a file put where a folder belongs, or the
 * rig's play mode. The launcher's events and progress lists are static, so the tests share one
 * collection, and handlers are attached before the frames they watch.
 */
using Engine;
using HotUpdate;
using ResourcePackages.Client;
using ResourcePackages.Serving;

namespace Launcher.Tests.Pipeline;

/// <summary>The launch, the check and the download against the project's resource server on loopback.</summary>
[Collection(LauncherCollection.Name)]
public sealed class UpdatePipelineTests
{
    private const string NetworkFailure = "Network instability detected - unable to check for updates";
    /// <summary>
    /// Must equal the key the launcher itself uses, since the tests both seed the stored version
    /// under it and read the result back.
    /// </summary>
    private const string VersionKey = "DownLoadAddressablesManager-Application-version";

    [Fact]
    public void A_fresh_installation_downloads_every_bundle_completes_once_and_a_second_launch_fetches_nothing()
    {
        using var package = new PublishedPackage();
        // Chosen here and handed to both rigs, so the second launch starts on the cache the first
        // one filled; the outer finally deletes it.
        string data = Path.Combine(Path.GetTempPath(), "launcher-fresh-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block ends the first rig before the second is built, because both work on the
            // same static launcher state.
            using (var rig = new LaunchRig(package.Host, [package.Key.PublicKey], data))
            {
                rig.Launch();
                rig.RunUntilComplete();
                Assert.Equal(LoadingState.ReadyLoadingAssets, rig.States[0]);
                // A phase may be reported on many frames; Distinct keeps the first report of each,
                // so Check, Check, Fetch folds to Check, Fetch and the order of first appearance
                // is compared.
                var order = rig.States.Distinct().ToList();
                Assert.Equal([LoadingState.ReadyLoadingAssets, LoadingState.CheckUpdateAssets, LoadingState.FecthUpdateAssets,
                    LoadingState.DownUpdateAssets, LoadingState.DownUpdateAssetsFinish], order);
                Assert.Equal(1f, LoadingItemBase.LoadingRate);
                Assert.All(package.BundleNames, name => Assert.True(File.Exists(Path.Combine(rig.BundlesFolder, name)), name));
                // The expected number is summed from the bundle files now on disk, so the logged
                // size has to match what was really stored, byte for byte.
                Assert.Contains("GetDownloadSizeAsync:" + new DirectoryInfo(rig.BundlesFolder).GetFiles("*.bundle").Sum(f => f.Length) + " bytes", rig.LogLines());
                // A fresh installation records no application version; the temporary folder goes a second after the download.
                Assert.False(rig.Engine.Prefs.HasKey(VersionKey));
                string temp = Path.Combine(data, "qx", "1.0.0");
                rig.RunUntil(() => !Directory.Exists(temp), what: "the removal of the temporary folder");
                // Half a second of further frames gives a second completion the chance to show
                // before the count is taken.
                rig.Host.StepSeconds(0.5);
                Assert.Equal(1, rig.Completions);
            }
            // A server of its own, so no late line of the first launch's requests lands in its journal.
            var second = package.StartServer();
            try
            {
                using var again = new LaunchRig(second.BaseUri.ToString().TrimEnd('/'), [package.Key.PublicKey], data);
                again.Launch();
                again.RunUntilComplete();
                Assert.DoesNotContain(LoadingState.DownUpdateAssets, again.States);
                // The journal belongs to the second server alone, so one bundle request in it
                // would mean that the cache was not used.
                Assert.DoesNotContain(second.Requests, r => r.FileName.EndsWith(".bundle", StringComparison.Ordinal));
                Assert.Null(DownLoadAddressablesManager.Instance.DownloaderOp);
            }
            finally
            {
                PublishedPackage.Stop(second);
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Columns are the stored version, the running one, and whether that counts as a replacement.
    /// Nothing stored does not count, and the comparison is by exact case: "1.0.3-rc" against
    /// "1.0.3-RC" is a replacement.
    /// </summary>
    public static TheoryData<string?, string, bool> VersionCases => new()
    {
        { null, "1.0.3", false },
        { "1.0.3", "1.0.3", false },
        { "1.0.2", "1.0.3", true },
        { "1.0.3-rc", "1.0.3-RC", true },
    };

    [Theory]
    [MemberData(nameof(VersionCases))]
    public void A_replaced_application_wipes_the_cache_stores_its_version_and_asks_for_a_restart(string? stored, string running, bool replaced)
    {
        using var package = new PublishedPackage(appVersion: running);
        using var rig = new LaunchRig(package.Host, [package.Key.PublicKey], appVersion: running);
        if (stored is not null) rig.Engine.Prefs.SetString(VersionKey, stored);
        Directory.CreateDirectory(rig.BundlesFolder);
        // Planted before the launch, so the replaced cases can tell from its absence that the
        // cache was wiped.
        string stale = Path.Combine(rig.BundlesFolder, new string('a', 64) + ".bundle");
        File.WriteAllBytes(stale, [1, 2, 3]);
        rig.Launch();
        rig.RunUntil(() => rig.LogLines().Any(l => l.Contains("---LocalResConfigData.AppVersion---")), what: "the version comparison");
        // A missing version is logged as empty text, so the first case expects the line to begin
        // with the dashes.
        Assert.Contains((stored ?? "") + "---LocalResConfigData.AppVersion---" + running, rig.LogLines(LogType.Info));
        if (!replaced)
        {
            rig.RunUntilComplete();
            Assert.Equal(stored ?? "", rig.Engine.Prefs.GetString(VersionKey));
            // GetString gives "" for a missing key as well, so only HasKey shows that the launch
            // did not store an empty version.
            Assert.Equal(stored is not null, rig.Engine.Prefs.HasKey(VersionKey));
            return;
        }
        rig.RunUntilPrompt();
        // An open prompt does not prove that the removal is over; the test waits for the removal's
        // own log line before it looks at the disk.
        rig.RunUntil(() => rig.LogLines().Contains("清理成功！"), what: "the cache removal");
        Assert.Equal("Update app and clear cache completed, Please restart the game.", rig.PromptText);
        Assert.Equal("Restart App", rig.SureLabel);
        Assert.False(rig.CancelShown);
        Assert.True(MainUtility.Instance!.IsFixGame);
        Assert.False(File.Exists(stale));
        Assert.Equal(running, rig.Engine.Prefs.GetString(VersionKey));
        // With the prompt left unanswered for a second, the launch must stay where it is: no
        // completion, and no check begun.
        rig.Host.StepSeconds(1);
        Assert.Equal(0, rig.Completions);
        Assert.DoesNotContain(LoadingState.CheckUpdateAssets, rig.States);

        rig.Press(LaunchRig.Sure);
        Assert.True(rig.Engine.App.QuitRequested);
        // The quit flushed the store: a fresh read of the file finds the new version.
        var reread = new PreferenceStore(rig.Engine.Prefs.FilePath, rig.Engine.Log);
        Assert.Equal(running, reread.GetString(VersionKey));
    }

    [Theory]
    [InlineData("launch")]
    [InlineData("check")]
    public void Each_network_failure_waits_for_Retry_and_each_Retry_asks_again_once(string phase)
    {
        using var package = new PublishedPackage();
        using var rig = new LaunchRig(package.Host, [package.Key.PublicKey]);
        var fault = new FaultSettings { ErrorStatus = 503, FilePattern = "*.version" };
        // The moment the fault is set picks the request that fails. Set before Launch, it hits the
        // launch task's version request; set on ReadyLoadingAssets, it lets that one pass and hits
        // the check's.
        if (phase == "launch") package.Server.Faults.Apply(fault);
        else MainEnum.HotUpdateAssetsStateChange += state =>
        {
            if (state == LoadingState.ReadyLoadingAssets) package.Server.Faults.Apply(fault);
        };
        rig.Launch();
        string failureLine = phase == "launch" ? "资源包初始化失败 RequestPackageVersionAsync：" : "RequestPackageVersionAsync.Status == AsyncOperationStatus.Failed";
        // The launch task's line carries the client's error after its text; the prompt's line is the text alone.
        int Failures() => rig.LogLines().Count(l => phase == "launch" ? l.StartsWith(failureLine, StringComparison.Ordinal) : l == failureLine);

        rig.RunUntilPrompt();
        Assert.Equal(NetworkFailure, rig.PromptText);
        Assert.Equal("Retry", rig.SureLabel);
        Assert.False(rig.CancelShown);
        if (phase == "check")
        {
            // The check's phase reaches the page on every frame, the open prompt notwithstanding.
            int before = rig.States.Count(s => s == LoadingState.CheckUpdateAssets);
            rig.Host.Step(10);
            // One report per frame: ten steps must add exactly ten, so a check that paused behind
            // its prompt would fail here.
            Assert.Equal(before + 10, rig.States.Count(s => s == LoadingState.CheckUpdateAssets));
        }
        // Time passes without a press, and the count must stay at 1: the launcher does not ask
        // again by itself.
        rig.Host.StepSeconds(0.5);
        Assert.Equal(1, Failures());

        rig.Press(LaunchRig.Sure);
        // Both conditions are needed: the log line shows that the retry failed, and the prompt
        // must be open again before Retry can be pressed a second time.
        rig.RunUntil(() => Failures() == 2 && rig.PromptShown, what: "the second failure");
        rig.Host.StepSeconds(0.5);
        Assert.Equal(2, Failures());

        package.Server.Faults.Clear();
        rig.Press(LaunchRig.Sure);
        rig.RunUntilComplete();
        Assert.Equal(2, Failures());
        // Neither failure nor either retry may report this state again, in whichever phase the
        // fault struck.
        Assert.Equal(1, rig.States.Count(s => s == LoadingState.ReadyLoadingAssets));
    }

    [Fact]
    public void Retry_after_a_failed_package_initialisation_initialises_again()
    {
        using var package = new PublishedPackage();
        using var rig = new LaunchRig(package.Host, [package.Key.PublicKey]);
        // The cache's folder is taken by a file: the host-mode initialisation cannot use it.
        string cacheRoot = Path.Combine(rig.DataDirectory, "packages");
        File.WriteAllText(cacheRoot, "not a folder");
        rig.Launch();
        rig.RunUntilPrompt();
        Assert.Equal(NetworkFailure, rig.PromptText);
        Assert.Contains(rig.LogLines(), l => l.StartsWith("资源包初始化失败 InitializeAsync：", StringComparison.Ordinal));

        // The file has to go before the press, or the second initialisation would meet the same
        // obstacle.
        File.Delete(cacheRoot);
        rig.Press(LaunchRig.Sure);
        rig.RunUntilComplete();
        // The one line left is the first attempt's; a retry that failed on its way to completion
        // would have added another.
        Assert.Equal(1, rig.LogLines().Count(l => l.StartsWith("资源包初始化失败", StringComparison.Ordinal)));
    }

    /// <summary>Looks, late in every frame, at how far the check has come.</summary>
    public sealed class LateProbe : Component
    {
        /// <summary>
        /// Starts at -1, which no counted frame equals, so a probe that has not ticked yet cannot
        /// pass for one that has.
        /// </summary>
        public long LastLateTickFrame = -1;

        protected override void LateTick() => LastLateTickFrame = Engine.Time.FrameCount;
    }

    [Fact]
    public void The_check_asks_for_fresh_version_lines_before_it_starts_and_finishes_at_the_end_of_its_frame()
    {
        using var package = new PublishedPackage(bundles: 1);
        using var rig = new LaunchRig(package.Host, [package.Key.PublicKey]);
        // Each post of SetResVersion is stored with the item's phase and the number of check
        // reports so far, which fixes its place relative to the start of the check.
        var atVersionPosts = new List<(RequestAssetLoadingItem.UpdatePhase Phase, int Checks)>();
        MainEnum.SetResVersion += () => atVersionPosts.Add((rig.Item<RequestAssetLoadingItem>().Phase, rig.States.Count(s => s == LoadingState.CheckUpdateAssets)));
        // Frame -1 means not finished yet; the handler below tests for it and so keeps only the
        // first time the check's progress reaches 1.
        var finish = (Frame: -1L, LateTicked: -1L);
        rig.Launch();
        var probe = new SceneObject("probe").AddComponent<LateProbe>();
        LoadingItemBase.LoadingProgressChangeEvent += item =>
        {
            if (item is RequestAssetLoadingItem && item.LoadingProgress == 1f && finish.Frame < 0) finish = (rig.Engine.Time.FrameCount, probe.LastLateTickFrame);
        };

        rig.RunUntilComplete();

        // Phase None and zero check reports: the first post came before the check had begun.
        Assert.Equal((RequestAssetLoadingItem.UpdatePhase.None, 0), atVersionPosts[0]);
        // After this frame's late ticks, so after drawing: at the end of the frame the check ended in.
        Assert.Equal(finish.Frame, finish.LateTicked);
        Assert.Contains("[aa] CheckCatalog 完成", rig.LogLines(LogType.Info));
    }

    [Fact]
    public void Reloading_the_launch_scene_from_the_exception_box_mid_update_runs_the_launch_again_from_zero_and_completes()
    {
        using var package = new PublishedPackage();
        using var rig = new LaunchRig(package.Host, [package.Key.PublicKey], reach: NetworkReach.ViaCarrierData);
        bool first = true;
        LoadingItemBase.LoadingProgressChangeEvent += item =>
        {
            // The first run stops at the consent prompt, with the check finished and counted.
            if (first && item is RequestAssetLoadingItem && item.LoadingProgress == 1f) DownLoadAddressablesManager.Instance.ABDownloadSize = 40f;
        };
        rig.Launch();
        rig.RunUntilPrompt();
        // Lowered before the reload, so the second run keeps its own size and goes on to the
        // download without a press.
        first = false;
        // Kept now because, after the reload, the same lookup returns the new scene's controller,
        // and the old one's end could not be checked.
        var firstController = rig.Host.Component<MainLanch>("MainLanch");
        // Taken from the first run as the measure for the second. A reload that added to the
        // static totals instead of starting from zero would end with 4 items, not 2.
        var (rate, started) = (MainLanch.AllRate, LoadingItemBase.AllLoadingItemBases.Count);
        Assert.Equal(2, started);
        Assert.Equal(0, rig.Completions);

        // What a debug client's box does with an exception: its one button reloads the launch scene.
        MainUtility.Instance!.ShowExceptionBox("boom", "at the launcher", LogType.Exception);
        rig.Host.Step();
        Assert.Equal(("boom\nat the launcher", "Restart App", false), (rig.PromptText, rig.SureLabel, rig.CancelShown));
        rig.Press(LaunchRig.Sure);
        Assert.False(firstController.IsAlive);
        Assert.True(rig.Host.Component<MainLanch>("MainLanch").IsAlive);

        // This state can only come from the second run, since the first was stopped before its
        // download.
        rig.RunUntil(() => rig.States.Contains(LoadingState.DownUpdateAssetsFinish), what: "the second run's download");
        rig.Host.Step(3);
        Assert.Equal(1, rig.Completions);
        Assert.Equal(1f, LoadingItemBase.LoadingRate);
        Assert.Equal(rate, MainLanch.AllRate);
        Assert.Equal(started, LoadingItemBase.AllLoadingItemBases.Count);
        // An item left over from the unloaded scene would still be in the static list but no
        // longer alive.
        Assert.All(LoadingItemBase.AllLoadingItemBases, item => Assert.True(item.IsAlive));
        Assert.All(package.BundleNames, name => Assert.True(File.Exists(Path.Combine(rig.BundlesFolder, name))));
    }

    /// <summary>
    /// The prompt's line names the version request whichever step failed: the cases below expect it
    /// for manifest and initialisation failures too.
    /// </summary>
    private const string PromptLine = "RequestPackageVersionAsync.Status == AsyncOperationStatus.Failed";

    /// <summary>
    /// A fallback host on loopback that answers every request with 503 at once, so only the main host's
    /// time-out is waited for. (A port nothing listens on is not enough on a shared machine: another
    /// process may bind it before the fallback is asked.)
    /// </summary>
    private sealed class FailingFallback(PublishedPackage package) : IDisposable
    {
        /// <summary>
        /// Serves the same root as the package but has its own fault settings, so the main host can
        /// stall while this one refuses.
        /// </summary>
        public ResourceServerHost Server { get; } = package.StartServer(new FaultSettings { ErrorStatus = 503 });

        public string Host => Server.BaseUri.ToString().TrimEnd('/');

        /// <summary>
        /// Stops this server only. The tests declare the fallback after the package, so it is
        /// disposed first, while the published folder still exists.
        /// </summary>
        public void Dispose() => PublishedPackage.Stop(Server);
    }

    /// <summary>
    /// A first column that starts with a star is used as the server's file pattern; the others name
    /// a state that the test sets up itself.
    /// </summary>
    public static TheoryData<string, string, LogType> LaunchFailures => new()
    {
        // what fails, the launch task's line, its level
        { "*.version", "资源包初始化失败 RequestPackageVersionAsync：", LogType.Info },
        { "*.manifest", "资源包初始化失败 UpdatePackageManifestAsync：", LogType.Error },
        { "cache folder", "资源包初始化失败 InitializeAsync：", LogType.Info },
        { "offline", "资源包初始化失败 InitializeAsync：", LogType.Info },
        { "editor", "资源包初始化失败 InitializeAsync：", LogType.Error },
    };

    [Theory, MemberData(nameof(LaunchFailures))]
    public void Each_launch_failure_writes_its_line_at_its_level_and_a_stalled_host_is_given_up_after_12_s(string failing, string line, LogType level)
    {
        using var package = new PublishedPackage(bundles: 1);
        using var fallback = new FailingFallback(package);
        // No package shipped with the application for offline mode; an editor build whose folder holds no package.
        string empty = Directory.CreateTempSubdirectory("launcher-editor-").FullName;
        using var rig = new LaunchRig(package.Host, [package.Key.PublicKey], fallbackHost: fallback.Host,
            playMode: failing switch { "offline" => PackagePlayMode.Offline, "editor" => PackagePlayMode.EditorSimulate, _ => null },
            editorBuild: _ => empty);
        // Offline and editor need no fault, as the play mode given to the rig already makes the
        // initialisation fail. The patterns stall for 600 s, far beyond the 12 s limit, so only
        // the client's own time-out can end the wait.
        if (failing is "offline" or "editor") { }
        else if (failing == "cache folder") File.WriteAllText(Path.Combine(rig.DataDirectory, "packages"), "not a folder");
        else package.Server.Faults.Apply(new FaultSettings { FilePattern = failing, StallSeconds = 600 });

        rig.Launch();
        rig.RunUntilPrompt();

        string written = Assert.Single(rig.LogLines(), l => l.StartsWith("资源包初始化失败", StringComparison.Ordinal));
        Assert.StartsWith(line, written, StringComparison.Ordinal);
        // Looks the same line up in the log filtered by level; finding it there exactly once
        // proves the level, which the text alone does not show.
        Assert.Equal([written], rig.LogLines(level).Where(l => l == written));
        Assert.Equal([PromptLine], rig.LogLines(LogType.Info).Where(l => l.Contains("AsyncOperationStatus")));
        Assert.DoesNotContain(rig.LogLines(LogType.Error).Concat(rig.LogLines(LogType.Warning)), l => l.Contains("AsyncOperationStatus"));
        // Only the star cases stall a request, so only their line carries the time-out as its
        // cause.
        if (failing.StartsWith('*')) Assert.Contains("no data for 12 s", written);
        Directory.Delete(empty, recursive: true);
        if (failing == "*.manifest")
            Assert.All(package.Server.Requests.Where(r => r.FileName.EndsWith(".version", StringComparison.Ordinal)), r => Assert.Matches(@"^\?t=[0-9]+$", r.Query));
    }

    [Theory]
    [InlineData("*.version")]
    [InlineData("*.manifest")]
    public void The_checks_requests_defeat_caches_and_give_a_stalled_host_up_after_12_s(string failing)
    {
        using var package = new PublishedPackage(bundles: 1);
        using var fallback = new FailingFallback(package);
        using var rig = new LaunchRig(package.Host, [package.Key.PublicKey], fallbackHost: fallback.Host);
        var clientLines = new List<string>();
        MainEnum.HotUpdateAssetsStateChange += state =>
        {
            // Other states are ignored. At this one the launch task has its version and manifest,
            // so the stall falls on the check's requests.
            if (state != LoadingState.ReadyLoadingAssets) return;
            // A version published after the launch task, so the check has a manifest of its own to fetch.
            if (failing == "*.manifest") package.Publish("v2", bundles: 1, bundleSize: 1000, seed: 2);
            package.Server.Faults.Apply(new FaultSettings { FilePattern = failing, StallSeconds = 600 });
        };
        rig.Launch();
        rig.RunUntilPrompt();
        Assert.Equal("Retry", rig.SureLabel);
        Assert.Contains(rig.LogLines(LogType.Info), l => l.Contains("no data for 12 s"));
        var versions = package.Server.Requests.Where(r => r.FileName.EndsWith(".version", StringComparison.Ordinal)).ToList();
        // Assert.All passes on an empty list and would be content with the launch's request alone;
        // two or more entries bring the check's request under the query test below.
        Assert.True(versions.Count >= 2, "the launch task's and the check's version requests");
        Assert.All(versions, r => Assert.Matches(@"^\?t=[0-9]+$", r.Query));
    }
}
