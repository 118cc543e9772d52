/*
 * Runs the launcher's download step against a package published over HTTP and checks consent,
 * prompts, resuming and the progress text. Most tests give the package's host and public key to a
 * LaunchRig, launch, and step frames until a prompt or the all-complete event; two at the end
 * check the size and progress formatting without a package. The manager and the loading events are
 * static, and the rig resets the process state when it is built and disposed. Tests therefore set
 * flags and hooks after building the rig and before Launch.
 */
using Engine;
using HotUpdate;
using Launcher;
using ResourcePackages.Serving;

namespace Launcher.Tests.Pipeline;

/// <summary>The download item and manager: consent, waiting behind the repair prompt, the end prompts and the progress line.</summary>
[Collection(LauncherCollection.Name)]
public sealed class DownloadTests
{
    private const string UpdatePrompt = "A resource update for the game has been detected, with a size of {0}MB. Would you like to update?";

    /// <summary>Runs just before the download item begins: in the dispatch of the check's finish, ahead of the items.</summary>
    private static void BeforeDownloadBegins(Action action)
    {
        bool done = false;
        // Handlers run in the order they were added, so this has to be hooked up before Launch to
        // come ahead of those added while the scene loads.
        LoadingItemBase.LoadingProgressChangeEvent += item =>
        {
            if (!done && item is RequestAssetLoadingItem && item.LoadingProgress == 1f)
            {
                // Set before the action runs, so a progress event raised from within it cannot
                // start it a second time.
                done = true;
                action();
            }
        };
    }

    /// <summary>
    /// The last column is the size as the prompt shows it, or null where no prompt may come. The
    /// limit of 5 MB is inclusive: 5.0 passes over carrier data and 5.01 asks. On a local network
    /// even 40 MB passes, while NotReachable asks just as carrier data does.
    /// </summary>
    public static TheoryData<float, NetworkReach, string?> ConsentCases => new()
    {
        { 5.0f, NetworkReach.ViaCarrierData, null },
        { 5.01f, NetworkReach.ViaCarrierData, "5.01" },
        { 40f, NetworkReach.ViaLocalArea, null },
        { 40f, NetworkReach.NotReachable, "40.0" },
    };

    [Theory]
    [MemberData(nameof(ConsentCases))]
    public void A_large_download_off_a_local_network_waits_for_the_players_consent(float megabytes, NetworkReach reach, string? shownSize)
    {
        using var package = new PublishedPackage();
        using var rig = new LaunchRig(package.Host, [package.Key.PublicKey], reach: reach);
        // The real download is small; the size the decision reads is what the check would have found.
        BeforeDownloadBegins(() => DownLoadAddressablesManager.Instance.ABDownloadSize = megabytes);
        rig.Launch();
        if (shownSize is null)
        {
            // Nobody answers a prompt here, so a launch that waited for consent would time out
            // instead of completing.
            rig.RunUntilComplete();
            Assert.False(rig.PromptShown);
            return;
        }
        rig.RunUntilPrompt();
        Assert.Equal(string.Format(UpdatePrompt, shownSize), rig.PromptText);
        Assert.Equal("Update", rig.SureLabel);
        Assert.Equal("Quit", rig.CancelLabel);
        // Half a second of frames without an answer: the download state must not be posted until
        // the player agrees.
        rig.Host.StepSeconds(0.5);
        Assert.DoesNotContain(LoadingState.DownUpdateAssets, rig.States);
        rig.Press(LaunchRig.Sure);
        rig.RunUntilComplete();
        Assert.All(package.BundleNames, name => Assert.True(File.Exists(Path.Combine(rig.BundlesFolder, name))));
    }

    [Fact]
    public void Quit_in_the_update_prompt_flushes_the_store_and_quits_without_downloading()
    {
        using var package = new PublishedPackage();
        using var rig = new LaunchRig(package.Host, [package.Key.PublicKey], reach: NetworkReach.ViaCarrierData);
        BeforeDownloadBegins(() => DownLoadAddressablesManager.Instance.ABDownloadSize = 40f);
        rig.Launch();
        rig.RunUntilPrompt();
        rig.Engine.Prefs.SetString("Language", "ja");
        rig.Press(LaunchRig.Cancel);
        Assert.True(rig.Engine.App.QuitRequested);
        // A second store opened on the same file sees only what has reached the disk, so finding
        // "ja" proves that quitting wrote the preference set just before.
        Assert.Equal("ja", new PreferenceStore(rig.Engine.Prefs.FilePath, rig.Engine.Log).GetString("Language"));
        Assert.Equal(0, package.BundleRequests);
    }

    [Fact]
    public void The_update_prompt_waits_while_the_repair_prompt_is_open()
    {
        using var package = new PublishedPackage();
        using var rig = new LaunchRig(package.Host, [package.Key.PublicKey], reach: NetworkReach.ViaCarrierData);
        // Both values change in one hook, so the repair flag is already up when the consent step
        // first looks at it.
        BeforeDownloadBegins(() =>
        {
            DownLoadAddressablesManager.Instance.ABDownloadSize = 40f;
            MainUtility.Instance!.IsFixGame = true;
        });
        rig.Launch();
        // Waiting for this line proves that the consent step was reached. Without it, the missing
        // prompt below could simply mean a slow launch. The text must match the log exactly,
        // spaces included.
        rig.RunUntil(() => rig.LogLines(LogType.Info).Contains("  download value : 40    ViaCarrierData"), what: "the consent step");
        rig.Host.StepSeconds(1);
        Assert.False(rig.PromptShown);
        MainUtility.Instance!.IsFixGame = false;
        rig.Host.Step(2);
        Assert.True(rig.PromptShown);
        Assert.Equal(string.Format(UpdatePrompt, "40.0"), rig.PromptText);
    }

    [Fact]
    public void A_failed_download_posts_its_finish_state_then_offers_only_a_restart()
    {
        // The fault is limited to bundle files, so the launch gets through the check and fails
        // only when the download itself begins.
        using var package = new PublishedPackage();
        package.Server.Faults.Apply(new FaultSettings { ErrorStatus = 503, FilePattern = "*.bundle" });
        using var rig = new LaunchRig(package.Host, [package.Key.PublicKey]);
        rig.Launch();
        rig.RunUntilPrompt();
        // FecthUpdateAssets is filtered out because it may follow the state of interest; the last
        // of the others must be the finish state, even though the download failed.
        Assert.Equal(LoadingState.DownUpdateAssetsFinish, rig.States.Last(s => s != LoadingState.FecthUpdateAssets));
        Assert.Equal("An update error occurred. Please click OK to update the game again.", rig.PromptText);
        Assert.Equal("Restart App", rig.SureLabel);
        Assert.False(rig.CancelShown);
        Assert.Contains(rig.LogLines(LogType.Error), l => package.BundleNames.Any(name => l.StartsWith(name + " ", StringComparison.Ordinal)));
        // After a failure the downloader is kept, whereas a finished download drops it.
        Assert.NotNull(DownLoadAddressablesManager.Instance.DownloaderOp);
        Assert.Equal(0, rig.Completions);
        rig.Press(LaunchRig.Sure);
        Assert.True(rig.Engine.App.QuitRequested);
    }

    [Fact]
    public void A_download_that_ends_with_bChechDll_set_asks_for_a_restart_and_never_finishes()
    {
        using var package = new PublishedPackage();
        using var rig = new LaunchRig(package.Host, [package.Key.PublicKey]);
        // Has to come after the rig, whose constructor resets the process state, and before
        // Launch.
        DownLoadAddressablesManager.bChechDll = true;
        rig.Launch();
        rig.RunUntilPrompt();
        Assert.Equal("Update complete! Please click 'OK' to restart the game.", rig.PromptText);
        Assert.False(rig.CancelShown);
        // The flag is used up by the prompt, so it does not carry over to a later download.
        Assert.False(DownLoadAddressablesManager.bChechDll);
        Assert.Contains("bChechDllTrue", rig.LogLines());
        // Leaves the prompt unanswered for a while: the item must stay below 1, and so the launch
        // never completes.
        rig.Host.StepSeconds(1.5);
        Assert.Equal(0, rig.Completions);
        Assert.True(rig.Item<DownLoadRemoteItem>().LoadingProgress < 1f);
    }

    [Fact]
    public void A_download_of_5767168_bytes_is_handed_over_as_five_and_a_half_megabytes()
    {
        // One bundle: its 47-byte header (magic, count, one index entry for "part0/data0.bytes") and the data.
        using var package = new PublishedPackage(bundles: 1, bundleSize: 5_767_168 - 47);
        using var rig = new LaunchRig(package.Host, [package.Key.PublicKey]);
        // Filled by the hook below, because the size and the downloader are gone once the download
        // has finished.
        var seen = (Megabytes: 0f, Bytes: 0L);
        var downloader = (Files: 0, Retries: 0, TimeOut: 0);
        BeforeDownloadBegins(() =>
        {
            var manager = DownLoadAddressablesManager.Instance;
            seen = (manager.ABDownloadSize, manager.ABDownloadSizeBytes);
            downloader = (manager.DownloaderOp!.MaxConcurrentFiles, manager.DownloaderOp.RetryCount, manager.DownloaderOp.TimeoutSeconds);
        });
        rig.Launch();
        rig.RunUntilComplete();
        Assert.Equal(5_767_168, new FileInfo(Path.Combine(rig.BundlesFolder, package.BundleNames[0])).Length);
        // 5,767,168 / 1,048,576 = 5.5, so a megabyte here is 1024 * 1024 bytes, and the size
        // counts the bundle's header as well as its data.
        Assert.Equal((5.5f, 5_767_168L), seen);
        Assert.Equal((18, 3, 12), downloader);
        Assert.Contains("GetDownloadSizeAsync:5767168 bytes", rig.LogLines());
        // A finished download puts the size back to 0 and drops the downloader.
        Assert.Equal(0f, DownLoadAddressablesManager.Instance.ABDownloadSize);
        Assert.Null(DownLoadAddressablesManager.Instance.DownloaderOp);
    }

    [Fact]
    public void After_a_resume_the_speed_counts_only_the_bytes_received_in_this_launch_and_the_sizes_count_what_is_on_disk()
    {
        using var package = new PublishedPackage(bundles: 1, bundleSize: 1_000_000);
        string name = package.BundleNames.Single();
        byte[] bytes = package.BundleBytes(name);
        using var rig = new LaunchRig(package.Host, [package.Key.PublicKey]);
        // An earlier launch left three quarters of the bundle, with the strong tag it came with.
        int resumed = bytes.Length * 3 / 4;
        Directory.CreateDirectory(rig.BundlesFolder);
        File.WriteAllBytes(Path.Combine(rig.BundlesFolder, name + ".part"), bytes[..resumed]);
        // The tag is fetched from the server before the throttle is set and stored beside the
        // partial file under the same name, which lets the client ask for the rest only.
        File.WriteAllText(Path.Combine(rig.BundlesFolder, name + ".etag"), StrongTagOf(package, name));
        // Slow enough for a few samples of the progress line before the rest has come.
        package.Server.Faults.Apply(new FaultSettings { FilePattern = "*.bundle", ThrottleBytesPerSecond = 80_000 });

        rig.Launch();
        rig.RunUntilComplete();

        var samples = rig.LogLines().Select(l => ProgressSample.Match(l)).Where(m => m.Success).ToList();
        Assert.NotEmpty(samples);
        // The speeds add up to the bytes that came over the network, never to those found on disk.
        double speeds = samples.Sum(m => Bytes(m.Groups["speed"].Value));
        // Each speed is the growth since the previous sample, so their sum approaches the bytes
        // received. Counting the resumed part would add some 750,000 and break the upper bound;
        // the 1% allows for rounding in the display. Bytes that arrive after the last sample are
        // not in any line, hence the loose lower bound.
        Assert.InRange(speeds, 1, (bytes.Length - resumed) * 1.01);
        // Once the downloader has reported (the first line may come before it), the size holds the resumed bytes.
        Assert.All(samples.SkipWhile(m => m.Groups["size"].Value == "0 B"), m => Assert.True(Bytes(m.Groups["size"].Value) >= resumed * 0.99, m.Value));
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(rig.BundlesFolder, name)));
        // The first request was the test's own, for the tag.
        Assert.Equal($"bytes={resumed}-", package.Server.Requests.Where(r => r.FileName == name).Last().Range);
    }

    /// <summary>
    /// Matches the running progress line and captures the size so far and the speed. The closing
    /// line, such as "12.5MB/12.5MB", has no speed and no space before its unit, so it is not taken
    /// for a sample.
    /// </summary>
    private static readonly System.Text.RegularExpressions.Regex ProgressSample =
        new(@"^downloading .*\n(?<size>[0-9.]+ [KMGT]?B)/[0-9.]+ [KMGT]?B   (?<speed>[0-9.]+ [KMGT]?B) / s   ");

    /// <summary>A display size ("1.5 MB") back in bytes, as close as its two decimals allow.</summary>
    private static double Bytes(string shown)
    {
        var parts = shown.Split(' ');
        // The unit's place in the list is the power of 1024: "1.5 MB" gives 2, hence 1.5 *
        // 1,048,576 = 1,572,864.
        int power = Array.IndexOf(["B", "KB", "MB", "GB", "TB"], parts[1]);
        return double.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture) * Math.Pow(1024, power);
    }

    private static string StrongTagOf(PublishedPackage package, string name)
    {
        using var http = new HttpClient();
        // Returns as soon as the headers are in, since only the tag is wanted and not the bundle's
        // content.
        using var response = http.GetAsync($"{package.Host}/game/app/update/uploads/package/qx/assetbundles/android/Release/qx/1.0.0/{name}",
            HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult();
        response.EnsureSuccessStatusCode();
        var tag = response.Headers.ETag!;
        // A weak tag does not promise identical bytes, so it could not vouch for joining a partial
        // file to the rest.
        Assert.False(tag.IsWeak);
        return tag.Tag;
    }

    /// <summary>
    /// Sizes step by 1024 and show up to two decimals without trailing zeros. The unit is chosen
    /// before rounding, so one byte short of a megabyte reads "1024 KB", and TB is the largest
    /// unit, so 2^50 bytes read "1024 TB".
    /// </summary>
    [Theory]
    [InlineData(0L, "0 B")]
    [InlineData(1023L, "1023 B")]
    [InlineData(1024L, "1 KB")]
    [InlineData(1536L, "1.5 KB")]
    [InlineData((1L << 20) - 1, "1024 KB")]
    [InlineData(1L << 20, "1 MB")]
    [InlineData(1L << 50, "1024 TB")]
    public void Display_sizes(long bytes, string shown) => Assert.Equal(shown, DownLoadAddressablesManager.GetDisplaySize(bytes));

    [Fact]
    public void The_progress_line_shows_sizes_speed_and_percent_and_feeds_the_item_one_percent_behind()
    {
        using var host = new Engine.HeadlessHost(new EngineOptions { LogToConsole = false, LogToFile = false, Queue = new Operations.MainThreadQueue() });
        LauncherSetup.ResetProcessState();
        try
        {
            new SceneObject("hub").AddComponent<MainUtility>();
            var item = new SceneObject("item").AddComponent<DownLoadRemoteItem>();
            var manager = DownLoadAddressablesManager.Instance;
            const string res = "Downloading resources, please do not exit the game!";
            Assert.Equal("", manager.GetPercentCompleteForOneSecond());

            var fed = new List<(float, float)>();
            // Starts without a downloader; the counts are put in by SetSampleState, and the
            // callback records what the manager passes on.
            manager.DownloadAsync(null, (cur, max) => fed.Add((cur, max)));
            // 3 << 19 is 1.5 MB and the previous sample is 256 KB less, which gives the speed; 1.5
            // of 12 MB is 12.5%.
            manager.SetSampleState(begun: true, finished: false, downloaded: 3L << 19, total: 12L << 20, previousSample: (3L << 19) - (1L << 18));
            Assert.Equal(res + "\n1.5 MB/12 MB   256 KB / s   12.5%", manager.GetPercentCompleteForOneSecond());
            // Asking for the line is also what feeds the callback, with plain byte counts and not
            // megabytes.
            Assert.Equal([((float)(3L << 19), (float)(12L << 20))], fed);
            // The sample moved: the next line counts from 1.5 MB, and a count that went back shows no speed.
            manager.SetSampleState(true, false, 1L << 20, 12L << 20, 3L << 19);
            Assert.Contains("   0 B / s   ", manager.GetPercentCompleteForOneSecond());
            // The percent shows one decimal only when it has one.
            foreach (var (downloaded, total, percent) in new[] { (3L << 20, 12L << 20, "25%"), (1L << 20, 3L << 20, "33.3%"), (0L, 12L << 20, "0%"), (12L << 20, 12L << 20, "100%"), (1L, 2048L, "0%") })
            {
                // The previous sample equals the current count, so only the percentage varies. One
                // byte of 2048 is about 0.05% and reads "0%".
                manager.SetSampleState(true, false, downloaded, total, downloaded);
                Assert.EndsWith(" / s   " + percent, manager.GetPercentCompleteForOneSecond());
            }

            manager.ABDownloadSize = 12.5f;
            // Once finished, the line takes both sizes from ABDownloadSize; the byte counts are 0
            // here to show that they are not used.
            manager.SetSampleState(true, true, 0, 0, 0);
            Assert.Equal(res + "\n12.5MB/12.5MB", manager.GetPercentCompleteForOneSecond());

            // The item gets the fraction less 0.01, and not below 0: 500 of 1000 gives 0.49 and a
            // full count 0.99, which leaves 1 for the real finish. 0f / 0f is NaN and must count
            // as 0.
            foreach (var (cur, expected) in new[] { (0f, 0f), (500f, 0.49f), (1000f, 0.99f), (0f / 0f, 0f) })
            {
                item.Downloading(cur, 1000f);
                Assert.Equal(expected, item.LoadingProgress);
            }
        }
        finally
        {
            // Runs even when an assertion fails, so the static manager does not carry this test's
            // sample state into the next one.
            LauncherSetup.ResetProcessState();
        }
    }
}
