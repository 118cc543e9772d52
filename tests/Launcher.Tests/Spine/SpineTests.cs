/*
 * Exercises the hub's scheduling and event helpers and the way loading items combine their
 * progress into one rate. The constructor resets the static launcher state, starts a headless
 * engine with a hub on it and subscribes two counters, one for completions and one for progress
 * posts. Start then builds weighted, dependent items, and the tests drive them by Report and
 * Finish. Time moves only when a test steps the host, so what is asserted without a step happened
 * synchronously.
 */
using Engine;
using HotUpdate;
using Launcher.Tests.Pipeline;
using Operations;

namespace Launcher.Tests.Spine;

/// <summary>The hub and the item framework on a headless engine, with items whose progress the test drives.</summary>
[Collection(LauncherCollection.Name)]
public sealed class SpineTests : IDisposable
{
    private readonly HeadlessHost _host;
    private int _completions;
    private int _progressPosts;

    /// <summary>
    /// The reset comes first because the two events subscribed below are static and could still
    /// hold handlers or progress from an earlier test.
    /// </summary>
    public SpineTests()
    {
        LauncherSetup.ResetProcessState();
        _host = new HeadlessHost(new EngineOptions { LogToConsole = false, LogToFile = false, Queue = new MainThreadQueue() });
        new SceneObject("hub").AddComponent<MainUtility>();
        LoadingItemBase.AllItemsLoadingCompleteEvent += () => _completions++;
        MainEnum.HotUpdateProgress += () => _progressPosts++;
    }

    public void Dispose()
    {
        _host.Dispose();
        LauncherSetup.ResetProcessState();
    }

    /// <summary>Items as the controller starts them: activated, bookkeeping reset, started in list order.</summary>
    private static TestItem[] Start(params (int Rate, int[] DependsOn, bool AtOnce)[] configs)
    {
        // Objects are made inactive, so that adding the component does not activate an item before
        // it is configured.
        var items = new TestItem[configs.Length];
        for (int i = 0; i < configs.Length; i++)
        {
            var obj = new SceneObject("item" + i);
            obj.SetActive(false);
            items[i] = obj.AddComponent<TestItem>();
            items[i].FinishesAtOnce = configs[i].AtOnce;
        }
        // Dependencies are given as indexes into the array, so this needs a second pass, once all
        // the items exist.
        for (int i = 0; i < configs.Length; i++) items[i].Configure(configs[i].Rate, configs[i].DependsOn.Select(d => (LoadingItemBase)items[d]).ToArray());
        MainLanch.AllRate = 0;
        foreach (var item in items) item.SceneObject.SetActive(true);
        // Cleared after the activation and before the first start, so the list holds just what
        // StartProgress brings in.
        LoadingItemBase.AllLoadingItemBases.Clear();
        foreach (var item in items) item.StartProgress();
        return items;
    }

    [Fact]
    public void The_overall_rate_weighs_started_items_begins_dependants_and_completes_once()
    {
        var (a, b) = (Start((1, [], false), (3, [0], false)) is var items ? (items[0], items[1]) : default);
        // Item b depends on a, so it has been started but has not begun.
        Assert.Equal((1, 0), (a.Begins, b.Begins));
        // Every subscribed item refolds the rate and posts it, begun or not; a finished item has stopped listening.
        var steps = new (TestItem Item, float Progress, float Rate, int BBegins, int Completions, int Posts)[]
        {
            (a, 0.5f, 0.125f, 0, 0, 2),
            (a, 1f, 0.25f, 1, 0, 2),
            (b, 0.5f, 0.625f, 1, 0, 1),
            (b, 1f, 1f, 1, 1, 1),
        };
        // The weights are 1 and 3, so the rate is (a + 3b) / 4. With a at 0.5 it is 0.125, with a
        // at 1 it is 0.25, then b at 0.5 gives 2.5 / 4 = 0.625. Posts drop from 2 to 1 once a has
        // finished.
        foreach (var step in steps)
        {
            int before = _progressPosts;
            step.Item.Report(step.Progress);
            Assert.Equal((step.Rate, step.BBegins, step.Completions, step.Posts),
                (LoadingItemBase.LoadingRate, b.Begins, _completions, _progressPosts - before));
        }
        // The same progress again is no change: nothing is posted.
        int posts = _progressPosts;
        b.Report(1f);
        Assert.Equal(posts, _progressPosts);

        // A deactivation clears the finished flag, so the rate reaching 1 again raises the event again.
        a.SceneObject.SetActive(false);
        a.SceneObject.SetActive(true);
        a.Report(0.5f);
        Assert.Equal(1, _completions);
        a.Report(1f);
        Assert.Equal(2, _completions);
    }

    [Fact]
    public void An_item_with_nothing_to_do_completes_the_rate_inside_its_dependencys_final_dispatch()
    {
        // No frame is stepped: a's finish begins the second item, which finishes inside its own
        // beginning, so the rate is 1 before Finish returns. The event is still raised only once,
        // despite the nested dispatch.
        var items = Start((1, [], false), (3, [0], true));
        items[0].Finish();
        Assert.Equal(1, items[1].Begins);
        Assert.Equal(1f, LoadingItemBase.LoadingRate);
        Assert.Equal(1, _completions);
    }

    [Fact]
    public void A_dependency_free_item_that_finishes_in_its_start_completes_before_later_items_count()
    {
        // When the first item finishes inside its start, it is the only one counted, so the rate
        // is 1 / 1 and the event is raised. The item of weight 3 is started afterwards and still
        // begins.
        var items = Start((1, [], true), (3, [], false));
        Assert.Equal(1, _completions);
        Assert.Equal(1, items[1].Begins);
    }

    [Fact]
    public void An_item_deactivated_before_its_dependency_finishes_does_not_begin()
    {
        var items = Start((1, [], false), (3, [0], false));
        // The deactivation has to come before Finish, since a dependency's finish begins its
        // dependants at once.
        items[1].SceneObject.SetActive(false);
        items[0].Finish();
        Assert.Equal(0, items[1].Begins);
    }

    [Fact]
    public void DoNextFrame_runs_at_the_end_of_the_frame_and_DoWait_only_for_an_owner_that_still_exists()
    {
        var hub = MainUtility.Instance!;
        var ran = new List<string>();
        hub.DoNextFrame(() => ran.Add("first"));
        hub.DoNextFrame(() => ran.Add("second"));
        // Still empty: the callbacks are queued, not run inside the call, and then run in the
        // order they were given.
        Assert.Empty(ran);
        _host.Step();
        Assert.Equal(["first", "second"], ran);

        var kept = new SceneObject("kept").AddComponent<TestItem>();
        var gone = new SceneObject("gone").AddComponent<TestItem>();
        hub.DoWait(() => ran.Add("kept"), 0.1f, kept);
        hub.DoWait(() => ran.Add("gone"), 0.1f, gone);
        // Both waits are already scheduled when this owner goes, so its existence must be checked
        // when the time is up, not just at the call.
        gone.SceneObject.Destroy();
        _host.StepSeconds(0.2);
        Assert.Equal(["first", "second", "kept"], ran);

        // Without a hub nothing is scheduled.
        hub.SceneObject.Destroy();
        _host.Step();
        // The reference to the destroyed hub is still callable; DoWait then returns null, and the
        // three further frames show that no callback was queued.
        Assert.Null(hub.DoWait(() => ran.Add("late"), 0f, kept));
        Assert.Null(hub.DoWait(() => ran.Add("late"), MainUtility.WaitForEndOfFrame));
        hub.DoNextFrame(() => ran.Add("late"));
        _host.Step(3);
        Assert.DoesNotContain("late", ran);
    }

    [Fact]
    public void DoNextFrame_without_an_action_warns_and_schedules_nothing()
    {
        var lines = new List<(LogType, string)>();
        _host.Engine.Log.MessageReceived += (message, _, type) => lines.Add((type, message));
        // Comparing task counts shows that nothing was scheduled, which the log line alone would
        // not prove.
        int tasks = MainUtility.Instance!.RunningTaskCount;
        MainUtility.Instance.DoNextFrame(null);
        Assert.Equal(tasks, MainUtility.Instance.RunningTaskCount);
        _host.Step();
        Assert.Equal([(LogType.Warning, "DoNextFrame: Callback is null.")], lines);
    }

    [Fact]
    public void A_subscribers_error_reaches_the_poster_and_the_subscribers_after_it_do_not_run()
    {
        var hub = MainUtility.Instance!;
        var ran = new List<string>();
        // Each delegate has three subscribers and the middle one throws. The expected list
        // therefore holds one "first" entry per delegate and no "after" entry.
        Action plain = () => ran.Add("first");
        plain += () => throw new InvalidOperationException("plain");
        plain += () => ran.Add("after");
        Action<LoadingState> carrying = s => ran.Add("first " + s);
        carrying += _ => throw new InvalidOperationException("carrying");
        carrying += s => ran.Add("after " + s);

        Assert.Equal("plain", Assert.Throws<InvalidOperationException>(() => hub.SafePostEvent(plain)).Message);
        Assert.Equal("carrying", Assert.Throws<InvalidOperationException>(() => hub.SafePostEvent(carrying, LoadingState.EnterGame)).Message);
        Assert.Equal(["first", "first EnterGame"], ran);
        // An event with no subscribers is null, and posting it does nothing.
        hub.SafePostEvent(null);
        hub.SafePostEvent<LoadingState>(null, LoadingState.EnterGame);
    }

    [Fact]
    public void SetValueAndSendChangeEvent_posts_only_real_changes()
    {
        var hub = MainUtility.Instance!;
        var posted = new List<float>();
        float field = 0.5f;
        hub.SetValueAndSendChangeEvent(0.5f, ref field, v => posted.Add(v));
        // NaN is unequal to itself under ==, so a comparison by that operator would post here; NaN
        // over NaN has to count as unchanged.
        float nan = float.NaN;
        hub.SetValueAndSendChangeEvent(float.NaN, ref nan, v => posted.Add(v));
        hub.SetValueAndSendChangeEvent(1f, ref field, v => posted.Add(v));
        Assert.Equal([1f], posted);
        Assert.Equal(1f, field);
        string? text = null;
        int plain = 0;
        // Null over null is no change, so only "a" raises the count to 1.
        hub.SetValueAndSendChangeEvent<string?>(null, ref text, () => plain++);
        hub.SetValueAndSendChangeEvent<string?>("a", ref text, () => plain++);
        Assert.Equal((1, "a"), (plain, text));
    }

    public sealed class ActivationCounter : Component
    {
        public int Changes;

        protected override void Activated() => Changes++;

        protected override void Deactivated() => Changes++;
    }

    [Fact]
    public void The_game_gets_the_engines_layer_numbers_and_an_activation_that_skips_no_ops()
    {
        Assert.Equal((LayerTable.Default, LayerTable.UI, LayerTable.UIHide), (MainUtil.DefaultLayer, MainUtil.UILayer, MainUtil.UIHideLayer));
        var counter = new SceneObject("counted").AddComponent<ActivationCounter>();
        // The baseline is read after the component was added, because an active object may already
        // have reported its activation.
        int start = counter.Changes;
        MainUtil.SetActiveOptimized(counter.SceneObject, true);
        Assert.Equal(start, counter.Changes);
        MainUtil.SetActiveOptimized(counter.SceneObject, false);
        MainUtil.SetActiveOptimized(counter.SceneObject, false);
        // Of the two deactivations only the first reached the component, hence start + 1.
        Assert.Equal((start + 1, false), (counter.Changes, counter.SceneObject.ActiveSelf));
        Assert.Throws<ArgumentNullException>(() => MainUtil.SetActiveOptimized(null!, true));
    }

    [Fact]
    public void With_the_release_client_an_exception_opens_no_box_and_the_box_itself_reloads_the_launch_scene()
    {
        Assert.False(MainEnum.bDebugClient);
        var hub = MainUtility.Instance!;
        // The types and the content source are registered before the template is loaded and
        // instantiated, as both are looked up then.
        _host.Engine.Types.Add(LauncherAssembly.Value);
        _host.Engine.Content.AddSource(new LauncherContentSource());
        Engine.Ui.UiSystem.For(_host.Engine);
        _host.Engine.Instantiate(_host.Engine.Content.LoadTemplate("MainLoadiingRoot"));
        // With the debug flag off, a logged exception must leave the box closed; two frames give
        // it time to appear.
        _host.Engine.Log.Exception(new InvalidOperationException("boom"));
        _host.Step(2);
        Assert.False(_host.Find(LaunchRig.PopGroup)!.ActiveInHierarchy);

        // What a debug client subscribes: an exception becomes a box with one button.
        hub.ShowExceptionBox("boom", "at somewhere", LogType.Warning);
        // A warning passed to the same method opens nothing; only the call with LogType.Exception
        // does.
        _host.Step();
        Assert.False(_host.Find(LaunchRig.PopGroup)!.ActiveInHierarchy);
        hub.ShowExceptionBox("boom", "at somewhere", LogType.Exception);
        _host.Step();
        Assert.True(_host.Find(LaunchRig.PopGroup)!.ActiveInHierarchy);
        Assert.Equal("boom\nat somewhere", Engine.Ui.HeadlessUiExtensions.ReadText(_host, LaunchRig.Content));
        Assert.False(_host.Find(LaunchRig.Cancel)!.ActiveInHierarchy);
        Assert.Equal("Restart App", Engine.Ui.HeadlessUiExtensions.ReadText(_host, LaunchRig.Sure));
    }
}
