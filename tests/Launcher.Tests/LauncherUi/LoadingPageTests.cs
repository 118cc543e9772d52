/*
 * Drives the loading page inside a headless engine and reads back its labels, bar and layout. Most
 * tests build a LauncherUiHost with the hub present, raise a launcher signal through Post or
 * report progress through a TestItem, step frames, and then compare. A hint can be read straight
 * after its signal, while the bar, resized layout, removals and log messages need frames to pass.
 * The last test uses a LaunchRig and a published package instead, so the real pipeline raises the
 * signals. Launcher signals and the hub are static, so these tests share one collection, and each
 * host must be disposed before the next is built.
 */
using Engine;
using Engine.Ui;
using HotUpdate;
using Launcher.Tests.Pipeline;
using Launcher.Tests.Spine;
using ResourcePackages.Client;
using static Launcher.Tests.LauncherUi.LauncherUiHost;

namespace Launcher.Tests.LauncherUi;

/// <summary>
/// The loading page in the real loading interface, headless, on a 60 fps fixed clock: the launcher's
/// signals are posted as the pipeline posts them and the page is read back as the player sees it.
/// </summary>
[Collection(LauncherCollection.Name)]
public sealed class LoadingPageTests
{
    /// <summary>
    /// Scene paths, each built on its parent, so a renamed object is corrected in one place. The
    /// text fit tests use several of them as well.
    /// </summary>
    public const string Page = "MainLoadiingRoot";
    public const string Column = Page + "/PageGroup/Column";
    public const string Hint = Column + "/Bottom/hitText";
    public const string Bar = Column + "/Bottom/Slider";
    public const string Version = Column + "/TopBar/VersionTxt";
    public const string ResVersion = Column + "/TopBar/ResVersionTxt";
    public const string Fix = Column + "/TopBar/FixBtn";

    /// <summary>
    /// Looks the text up at the time of the call, so an expectation follows a language preference
    /// that the test has just changed.
    /// </summary>
    private static string Text(IReadOnlyDictionary<DeviceLanguage, string> table) => HotLanguage.GetLocalized(table);

    /// <summary>
    /// Runs the listeners before it returns, which is why hints are read without a step in between.
    /// With no listener the signal is null and nothing happens.
    /// </summary>
    private static void Post(LoadingState state) => MainEnum.HotUpdateAssetsStateChange?.Invoke(state);

    /// <summary>An item that makes the overall rate what the test says, posting progress as the pipeline does.</summary>
    private static TestItem RateItem()
    {
        // The scene object takes no engine argument, so build the host before calling this.
        var item = new SceneObject("Item").AddComponent<TestItem>();
        item.Configure(1);
        item.StartProgress();
        return item;
    }

    /// <summary>
    /// The bar moves linearly. At rate 0 it heads for 20 over 10 s, so 5 s give 20 * 5/10 = 10; at
    /// rate 0.5 it heads for 50 over 1 s, so half a second gives 25. The tolerances cover about a
    /// frame of movement, and finished or blocked tweens must match exactly.
    /// </summary>
    [Theory]
    // overall rate, bar before, seconds later, bar then (± tolerance)
    [InlineData(0f, 0f, 5.0, 10f, 0.2f)]    // nothing loaded: towards 20 over 10 s
    [InlineData(0f, 0f, 10.5, 20f, 0f)]
    [InlineData(0.5f, 0f, 0.5, 25f, 1f)]    // towards the rate over 1 s
    [InlineData(0.5f, 0f, 1.5, 50f, 0f)]
    [InlineData(0.5f, 70f, 1.5, 70f, 0f)]   // the bar does not move back
    [InlineData(0f, 50f, 10.5, 50f, 0f)]    // not even towards the creep target
    public void The_bar_tweens_towards_the_overall_rate_and_never_back(float rate, float before, double seconds, float expected, float tolerance)
    {
        using var ui = new LauncherUiHost(width: 720, height: 1280, withHub: true);
        var bar = ui.Host.Component<ValueBar>(Bar);
        // Set before any progress is reported, since the tween starts from the value the bar has
        // then.
        bar.Value = before;
        var item = RateItem();
        // With a rate of 0 there is no progress to report, so the event is posted by hand to make
        // the page evaluate the rate.
        if (rate > 0) item.Report(rate);
        else MainUtility.Instance!.SafePostEvent(MainEnum.HotUpdateProgress);
        ui.Host.StepSeconds(seconds);
        Assert.InRange(bar.Value, expected - tolerance, expected + tolerance);
        // The page's own figure must be the bar's value exactly, not the target it is heading for.
        Assert.Equal(bar.Value, ui.Host.Component<LoadingPage>(Page).CurrentProgress);
    }

    [Fact]
    public void A_state_posted_every_frame_restarts_the_bar_from_where_it_stands_and_it_only_ever_rises()
    {
        using var ui = new LauncherUiHost(width: 720, height: 1280, withHub: true);
        var bar = ui.Host.Component<ValueBar>(Bar);
        var item = RateItem();
        var seen = new List<float>();
        // Posts the given state before each frame, or nothing when it is null, and records the bar
        // after every frame for the final check on order.
        void Frames(int count, LoadingState? every)
        {
            for (int i = 0; i < count; i++)
            {
                if (every is { } state) Post(state);
                ui.Host.Step();
                seen.Add(bar.Value);
            }
        }
        // A fresh 10 s tween each frame covers 1/600 of what is left to 20, so 120 frames bring
        // the bar to roughly 3.6. The wide range merely asks that it moved and did not overshoot.
        Frames(120, LoadingState.CheckUpdateAssets);   // rate 0: creeping, a new tween each frame
        Assert.InRange(bar.Value, 0.5f, 20f);
        // Taken before the report, because the bounds below are computed from the distance to 50
        // at this moment.
        float gap = 50f - bar.Value;
        item.Report(0.5f);
        Frames(120, LoadingState.FecthUpdateAssets);
        // Each frame starts a 1-second tween from where the bar stands: it closes 1/60 of the gap per frame.
        Assert.InRange(bar.Value, 50f - gap * MathF.Pow(59f / 60f, 115), 50f - gap * MathF.Pow(59f / 60f, 125));
        // Without new posts the last 1-second tween can run out: 70 frames are more than its 60,
        // so the bar lands on 50 exactly.
        Frames(70, null);
        Assert.Equal(50f, bar.Value);
        Frames(60, LoadingState.CheckUpdateAssets);
        item.Report(0.8f);
        // No state is posted here; the report alone must start the tween to 80, and 90 frames
        // outlast it.
        Frames(90, null);
        Assert.Equal(80f, bar.Value);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1], $"frame {i}: {seen[i - 1]} -> {seen[i]}");
        // Progress reports leave the hint alone, so it still shows the last state posted.
        Assert.Equal(Text(HotLanguage.HitTxt_CheckingMap), ui.Host.ReadText(Hint));
    }

    /// <summary>
    /// Columns are the state, the field name of the expected table, and a marker. A non-empty
    /// marker means the state has no hint of its own and the line must stay as it was; the table
    /// name is then unused.
    /// </summary>
    public static TheoryData<int, string, string> Hints => new()
    {
        { (int)LoadingState.ReadyLoadingAssets, nameof(HotLanguage.HitTxt_PreparingMap), "" },
        { (int)LoadingState.CheckUpdateAssets, nameof(HotLanguage.HitTxt_CheckingMap), "" },
        { (int)LoadingState.FecthUpdateAssets, nameof(HotLanguage.HitTxt_FetchingMap), "" },
        // No download has begun, so the progress line is empty and the downloading text stays.
        { (int)LoadingState.DownUpdateAssets, nameof(HotLanguage.HitTxt_DownloadingMap), "" },
        { (int)LoadingState.DownUpdateAssetsFinish, nameof(HotLanguage.HitTxt_ExtractingMap), "" },
        { (int)LoadingState.EnterGame, nameof(HotLanguage.HitTxt_LoadingMap), "" },
        { 0, "", "unchanged" },
        { 42, "", "unchanged" },
    };

    [Theory]
    [MemberData(nameof(Hints))]
    public void Each_state_shows_its_hint_in_the_players_language(int state, string table, string unchanged)
    {
        foreach (var code in new[] { "en", "ja", "ar" })
        {
            // Built inside the loop so that it is disposed at the end of each pass, which resets
            // the static launcher state before the next language.
            using var ui = new LauncherUiHost(width: 720, height: 1280, withHub: true);
            ui.Engine.Prefs.SetString(HotLanguage.LanguagePreferenceKey, code);
            // Puts a known hint on the page first, so the states without a hint have something to
            // leave unchanged.
            Post(LoadingState.FecthUpdateAssets);
            var before = ui.Host.ReadText(Hint);
            Post((LoadingState)state);
            var expected = unchanged != "" ? before
                : HotLanguage.GetLocalized((IReadOnlyDictionary<DeviceLanguage, string>)typeof(HotLanguage).GetField(table)!.GetValue(null)!);
            Assert.Equal(expected, ui.Host.ReadText(Hint));
        }
    }

    [Fact]
    public void A_download_shows_its_progress_line_at_once_then_once_a_second_until_it_finishes()
    {
        using var ui = new LauncherUiHost(width: 720, height: 1280, withHub: true);
        var samples = 0;
        // Each poll logs one line that begins this way, so counting those lines counts the polls.
        ui.Engine.Log.MessageReceived += (message, _, _) => { if (message.StartsWith("downloading ", StringComparison.Ordinal)) samples++; };
        // 3 << 19 bytes are 1.5 MB and 12 << 20 are 12 MB, hence 12.5%. The previous sample is 1
        // MB, so the first poll sees 0.5 MB more and shows 512 KB / s.
        DownLoadAddressablesManager.Instance.SetSampleState(begun: true, finished: false, downloaded: 3 << 19, total: 12 << 20, previousSample: 1 << 20);

        Post(LoadingState.DownUpdateAssets);
        Assert.Equal(Text(HotLanguage.LoadingResMap) + "\n1.5 MB/12 MB   512 KB / s   12.5%", ui.Host.ReadText(Hint));
        ui.Host.StepSeconds(3.5);
        Assert.Equal(4, samples);   // at 0, 1, 2 and 3 s
        // The speed is the growth since the previous poll. The downloaded figure stands still
        // after the first one, so it drops to 0 B / s while the share stays the same.
        Assert.Equal(Text(HotLanguage.LoadingResMap) + "\n1.5 MB/12 MB   0 B / s   12.5%", ui.Host.ReadText(Hint));

        // Blanked so that the text read below can come from nothing but the refresh.
        ui.Host.Component<TextLabel>(Version).Text = "";
        Post(LoadingState.DownUpdateAssetsFinish);
        Assert.Equal(Text(HotLanguage.HitTxt_ExtractingMap), ui.Host.ReadText(Hint));
        Assert.Equal("App Version: 1.0.0", ui.Host.ReadText(Version));   // the version lines were refreshed
        ui.Host.StepSeconds(3);
        Assert.Equal(4, samples);

        // Any other state ends the polls at their next pass.
        Post(LoadingState.DownUpdateAssets);
        Post(LoadingState.CheckUpdateAssets);
        ui.Host.StepSeconds(3);
        // Starting the download polled once at once, which makes five. The state had changed
        // before the next pass was due, so no sixth follows and the checking hint is not
        // overwritten.
        Assert.Equal(5, samples);
        Assert.Equal(Text(HotLanguage.HitTxt_CheckingMap), ui.Host.ReadText(Hint));
    }

    [Fact]
    public void The_pages_first_frame_turns_the_hubs_scene_activation_off()
    {
        // Started without the page, so the flag can be switched on before the page exists.
        using var ui = new LauncherUiHost(template: null, withHub: true);
        var hub = MainUtility.Instance!;
        hub.AllowSceneActivation = true;
        ui.Engine.Instantiate(ui.Engine.Content.LoadTemplate(Page));
        // Still on after instantiation: the page turns it off in its first frame, not while it is
        // being created.
        Assert.True(hub.AllowSceneActivation);
        ui.Host.Step();
        Assert.False(hub.AllowSceneActivation);
    }

    [Fact]
    public void The_version_lines_read_the_application_and_resource_versions_and_an_empty_version_reads_1()
    {
        using var ui = new LauncherUiHost(width: 720, height: 1280, appVersion: "2.3.4", withHub: true);
        Assert.Equal("App Version: 2.3.4", ui.Host.ReadText(Version));
        var page = ui.Host.Component<LoadingPage>(Page);
        page.ShowResourceVersion("v7");
        Assert.Equal("Resource Version: v7", ui.Host.ReadText(ResVersion));
        var info = new List<string>();
        ui.Engine.Log.MessageReceived += (message, _, type) => { if (type == LogType.Info) info.Add(message); };
        page.ShowResourceVersion("");
        // The label changes at once, but log messages are delivered on the next frame, so the step
        // must come before the list is read.
        ui.Host.Step();
        Assert.Equal("Resource Version: 1", ui.Host.ReadText(ResVersion));
        Assert.Contains("version is empty", info);

        ui.Engine.Prefs.SetString(HotLanguage.LanguagePreferenceKey, "ja");
        // This signal rewrites the version lines, here in the newly chosen language; the Japanese
        // label ends in a full-width colon.
        MainEnum.SetResVersion?.Invoke();
        Assert.Equal(Text(HotLanguage.AppVersionMap) + "2.3.4", ui.Host.ReadText(Version));
        Assert.EndsWith("：2.3.4", ui.Host.ReadText(Version));
    }

    /// <summary>
    /// The expected offset is -(top + bottom + 20) / scale. The scales in these rows equal the
    /// smaller of width/720 and height/1280: at 540x960 that is 0.75, and (80 + 0 + 20) / 0.75 =
    /// 133.333.
    /// </summary>
    [Theory]
    // screen, insets top and bottom: the page's top edge lies (both insets + 20) pixels below the screen's top
    [InlineData(720, 2400, 60, 40, -120f)]     // design scale 1: the offset is the pixels themselves
    [InlineData(1080, 2400, 60, 40, -80f)]     // scale 1.5: 120 pixels are 80 design units
    [InlineData(540, 960, 80, 0, -133.333f)]   // scale 0.75: the notch is cleared, not 75 pixels of it
    [InlineData(1280, 720, 0, 0, -35.556f)]    // desktop: 20 pixels at scale 0.5625
    public void The_page_moves_its_top_edge_below_the_unsafe_area(int width, int height, int top, int bottom, float offset)
    {
        using var ui = new LauncherUiHost(width: width, height: height, insets: new SafeAreaInsets(0, top, 0, bottom), withHub: true);
        var group = ui.Host.Find(Page + "/PageGroup")!.GetComponent<RectArea>()!;
        Assert.Equal(offset, group.UpperRightOffset.Y, 0.01f);
        Assert.Equal(0f, group.UpperRightOffset.X);
        // The offset is in design units but this rectangle is in screen pixels with y pointing up,
        // so its top edge is y plus height and the scale drops out.
        var rect = group.Rect;
        Assert.Equal(height - (top + bottom + 20), rect.Y + rect.Height, 0.05f);

        // A resized window keeps the edge where it belongs.
        ui.Engine.Screen.SetSize(height, width);
        // After the swap the old width is the new height, while the insets keep their pixel
        // values.
        ui.Host.Step(2);
        rect = group.Rect;
        Assert.Equal(width - (top + bottom + 20), rect.Y + rect.Height, 0.05f);
    }

    [Theory]
    [InlineData(DeviceLanguage.English, false)]
    [InlineData(DeviceLanguage.Arabic, true)]
    [InlineData(DeviceLanguage.Hebrew, true)]
    public void Right_to_left_readers_find_the_versions_on_the_right_and_the_repair_button_on_the_left(DeviceLanguage language, bool mirrored)
    {
        using var ui = new LauncherUiHost(systemLanguage: language, width: 720, height: 1280, withHub: true);
        ui.Host.Step();
        // Horizontal centre in screen pixels, enough to tell which of two items lies further left.
        float Centre(string path)
        {
            var rect = ui.Host.Find(path)!.GetComponent<RectArea>()!.Rect;
            return rect.X + rect.Width / 2;
        }
        Assert.Equal(mirrored, Centre(Fix) < Centre(Version));
        Assert.Equal(mirrored, Centre(Fix) < Centre(ResVersion));
        Assert.True(Centre(Fix) is > 0 and < 720);

        // A quarter of the way, the bar's fill lies at the reader's starting side: the right for them.
        ui.Host.Component<ValueBar>(Bar).Value = 25;
        ui.Host.Step();
        var bar = ui.Host.Component<RectArea>(Bar).Rect;
        var fill = ui.Host.Component<RectArea>(Bar + "/Fill").Rect;
        // The fill may be up to 10 pixels short of an exact quarter, but not longer.
        Assert.InRange(fill.Width, bar.Width / 4 - 10, bar.Width / 4);
        // Distance from the bar's starting edge to the fill: between the right edges when
        // mirrored, between the left edges otherwise. A fill anchored on the wrong side would give
        // about three quarters of the bar's width.
        float start = mirrored ? bar.X + bar.Width - (fill.X + fill.Width) : fill.X - bar.X;
        Assert.InRange(start, 0, 5);
    }

    [Fact]
    public void DestroyLoaidngPage_removes_the_page_and_the_hub_and_the_bar_tween_dies_with_them()
    {
        using var ui = new LauncherUiHost(width: 720, height: 1280, withHub: true);
        Post(LoadingState.CheckUpdateAssets);
        // Half a second into a 10-second creep, so a tween is certainly running when the page
        // goes.
        ui.Host.StepSeconds(0.5);
        Post(LoadingState.DestroyLoaidngPage);
        Assert.Equal(Text(HotLanguage.HitTxt_CheckingMap), ui.Host.ReadText(Hint));   // the hint is not changed
        ui.Host.Step(3);
        Assert.Null(ui.Host.Find(Page));
        Assert.False(Component.Exists(MainUtility.Instance));
        // The tween had over 9 seconds left, so a count of zero means it was stopped and did not
        // simply finish.
        Assert.Equal(0, ui.Engine.Tweens.RunningCount);
        Assert.Null(MainEnum.HotUpdateAssetsStateChange);   // it let go of the signals too
        // Gives any callback left behind time to run; an error it logged would fail the test when
        // the host is disposed.
        ui.Host.StepSeconds(1);
    }

    [Fact]
    public void DestroyLoaidngPage_while_the_repair_prompt_is_open_waits_until_the_prompt_is_cancelled()
    {
        using var ui = new LauncherUiHost(width: 720, height: 1280, withHub: true);
        // Opening the prompt already puts the hub in repair mode, and the page stays for as long
        // as the prompt is open.
        ui.Press(Fix);
        Assert.True(ui.IsShown(PopGroup));
        Assert.True(MainUtility.Instance!.IsFixGame);
        Assert.Equal(Text(HotLanguage.FixGameMap), ui.Host.ReadText(Content));
        Assert.Equal(("Yes", "Cancel"), (ui.Host.ReadText(Sure), ui.Host.ReadText(Cancel)));

        Post(LoadingState.DestroyLoaidngPage);
        ui.Host.StepSeconds(2);   // the bar's updates come and go; the page stays
        Assert.NotNull(ui.Host.Find(Page));
        Assert.True(Component.Exists(MainUtility.Instance));

        ui.Press(Cancel);
        // The request to remove the page was remembered, so cancelling needs no second signal,
        // just a frame more for the removal.
        ui.Host.Step();
        Assert.Null(ui.Host.Find(Page));
        Assert.False(Component.Exists(MainUtility.Instance));
        // Cancelling ends the page but must not quit the application, as confirming would.
        Assert.False(ui.Engine.App.QuitRequested);
    }

    [Fact]
    public void Cancelling_the_repair_leaves_repair_mode_and_the_page_in_place()
    {
        // Without a pending removal, cancelling closes the prompt and clears repair mode, and the
        // page remains usable.
        using var ui = new LauncherUiHost(width: 720, height: 1280, withHub: true);
        ui.Press(Fix);
        ui.Press(Cancel);
        Assert.False(MainUtility.Instance!.IsFixGame);
        Assert.False(ui.IsShown(PopGroup));
        Assert.NotNull(ui.Host.Find(Page));
        Assert.Equal(Text(HotLanguage.FixBtnTextMap), ui.Host.ReadText(Fix));
    }

    [Theory]
    [InlineData(false)]   // the package system is set up but the package never initialised: the removal fails
    [InlineData(true)]    // the package system is not even set up: the removal throws
    public void A_confirmed_repair_flushes_the_preferences_and_quits_even_when_the_removal_fails(bool throws)
    {
        using var ui = new LauncherUiHost(width: 720, height: 1280, withHub: true);
        var packages = new PackageSystem();
        LauncherSetup.Use(new LauncherOptions { MainHost = "http://127.0.0.1:9", FallbackHost = "http://127.0.0.1:9" }, packages);
        // Setting up the system without initialising the package yields a failed removal; skipping
        // the setup makes the removal throw. Both paths must end in the same quit.
        if (!throws)
        {
            packages.Setup(new PackageSystemOptions { PersistentDataDirectory = ui.Engine.App.PersistentDataPath, Queue = ui.Engine.Queue });
            packages.AddPackage(MainLanch.PACKAGE_NAME);
        }
        ui.Engine.Prefs.SetString("player-note", "kept");
        ui.Press(Fix);
        ui.Press(Sure);
        ui.Host.StepUntil(() => ui.Engine.App.QuitRequested, maxFrames: 600);
        // Taking the errors also clears them. Left in the list, they would make the host throw
        // when it is disposed.
        Assert.NotEmpty(ui.TakeErrors());   // the failure is in the log
        // A second store reads the same file from disk, so it finds the note if it was really
        // written and not just held in memory.
        var reread = new PreferenceStore(ui.Engine.Prefs.FilePath, ui.Engine.Log);
        Assert.Equal("kept", reread.GetString("player-note"));
    }

    [Fact]
    public void Through_a_real_update_the_page_walks_the_hints_shows_both_versions_and_a_confirmed_repair_empties_the_cache()
    {
        // Declared before the rig and therefore disposed after it, so the package's host outlives
        // the launch that downloads from it.
        using var package = new PublishedPackage(bundles: 3, bundleSize: 40_000);
        using var rig = new LaunchRig(package.Host, [package.Key.PublicKey]);
        var hints = new List<string>();
        rig.Launch();
        // This package holds no game code: the page stays up as it does when the hand-over cannot start.
        rig.Host.Find("LoadDll")!.SetActive(false);
        // The condition also samples the hint whenever it is evaluated, adding it when it differs
        // from the last one. The page is looked up first because it is not there from the start.
        rig.RunUntil(() =>
        {
            if (rig.Host.Find(Hint) is not null && (hints.Count == 0 || hints[^1] != rig.Host.ReadText(Hint))) hints.Add(rig.Host.ReadText(Hint));
            return rig.Completions > 0;
        }, what: "the all-complete event");
        // Longer than the bar's 1-second tween, so the value below is exactly 100.
        rig.Host.StepSeconds(1.5);
        Assert.Equal("App Version: 1.0.0", rig.Host.ReadText(Version));
        Assert.Equal("Resource Version: v1", rig.Host.ReadText(ResVersion));
        Assert.Equal(100f, rig.Host.Component<ValueBar>(Bar).Value);
        Assert.Equal(Text(HotLanguage.HitTxt_ExtractingMap), rig.Host.ReadText(Hint));
        Assert.Contains(Text(HotLanguage.HitTxt_PreparingMap), hints);
        // Just the fixed first line is compared, since the figures after the line break depend on
        // how the download went.
        Assert.Contains(hints, h => h.StartsWith(Text(HotLanguage.LoadingResMap) + "\n", StringComparison.Ordinal));
        Assert.All(package.BundleNames, name => Assert.True(File.Exists(Path.Combine(rig.BundlesFolder, name)), name));

        rig.Press(Fix);
        Assert.Equal(Text(HotLanguage.FixGameMap), rig.PromptText);
        rig.Press(Sure);
        rig.RunUntil(() => rig.Engine.App.QuitRequested, what: "the quit after the repair");
        Assert.Contains("清理成功！", rig.LogLines(LogType.Info));
        // The same files that were present before the repair must be gone from disk, which shows
        // more than the success message alone.
        Assert.All(package.BundleNames, name => Assert.False(File.Exists(Path.Combine(rig.BundlesFolder, name)), name));
    }
}
