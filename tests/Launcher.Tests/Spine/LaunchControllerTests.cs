/*
 * Runs the launch controller against a package served on loopback and checks when its loading
 * items become active and start, and what happens when the launch cannot get that far. Each test
 * publishes a package and opens a rig on it. Most then have Build place the hub, the items and the
 * controller in the scene, after which the rig steps frames until a condition holds. Items are
 * observed through their active flag and Begins count, and the controller through the states the
 * rig collects.
 */
using Engine;
using HotUpdate;
using Launcher.Tests.Pipeline;

namespace Launcher.Tests.Spine;

/// <summary>The launch controller on a package served on loopback, with items the test drives.</summary>
[Collection(LauncherCollection.Name)]
public sealed class LaunchControllerTests
{
    /// <summary>Looks, late in every frame, at whether the launch task has ended and the item is active yet.</summary>
    public sealed class Probe : Component
    {
        public MainLanch Controller = null!;
        public SceneObject Item = null!;
        /// <summary>
        /// Stays null until the first late tick that finds no running task on the controller, then
        /// keeps that one reading, so later activation cannot overwrite it.
        /// </summary>
        public bool? ItemActiveInTheFrameTheTaskEnded;

        protected override void LateTick()
        {
            if (ItemActiveInTheFrameTheTaskEnded is null && Controller.RunningTaskCount == 0) ItemActiveInTheFrameTheTaskEnded = Item.ActiveSelf;
        }
    }

    /// <summary>
    /// Leaves the items inactive with weight 1 and no dependencies, so an item that is active later
    /// was activated by the launch.
    /// </summary>
    private static (MainLanch Controller, TestItem[] Items) Build(int items)
    {
        new SceneObject("MainUtility").AddComponent<MainUtility>();
        var list = new TestItem[items];
        for (int i = 0; i < items; i++)
        {
            var obj = new SceneObject("item" + i);
            obj.SetActive(false);
            list[i] = obj.AddComponent<TestItem>();
            list[i].Configure(1);
        }
        var controller = new SceneObject("MainLanch").AddComponent<MainLanch>();
        controller.LoadingItems = list;
        return (controller, list);
    }

    [Fact]
    public void The_items_start_at_the_end_of_the_frame_the_launch_succeeded_in_then_after_a_tenth_of_a_second()
    {
        using var package = new PublishedPackage(bundles: 1);
        using var rig = new LaunchRig(package.Host, [package.Key.PublicKey]);
        var (controller, items) = Build(1);
        var probe = new SceneObject("probe").AddComponent<Probe>();
        (probe.Controller, probe.Item) = (controller, items[0].SceneObject);
        // The probe reads the flag in the late tick and the assertions read it after the frame.
        // False and then true therefore place the activation between the two, at the frame's end.
        rig.RunUntil(() => probe.ItemActiveInTheFrameTheTaskEnded is not null, what: "the end of the launch task");
        Assert.False(probe.ItemActiveInTheFrameTheTaskEnded);
        Assert.True(items[0].SceneObject.ActiveSelf);
        Assert.Equal(0, items[0].Begins);
        Assert.Empty(rig.States);
        // Activation alone starts nothing: Begins is 0 and no state is posted until the 0.1 s have
        // passed.
        rig.Host.StepSeconds(0.1);
        Assert.Equal([LoadingState.ReadyLoadingAssets], rig.States);
        Assert.Equal(1, items[0].Begins);
    }

    [Fact]
    public void With_no_items_the_launch_posts_ready_and_nothing_completes()
    {
        using var package = new PublishedPackage(bundles: 1);
        using var rig = new LaunchRig(package.Host, [package.Key.PublicKey]);
        Build(0);
        rig.RunUntil(() => rig.States.Count > 0, what: "the ready state");
        // A whole second goes by, far longer than the 0.1 s wait, so a late completion would be
        // counted.
        rig.Host.StepSeconds(1);
        Assert.Equal([LoadingState.ReadyLoadingAssets], rig.States);
        Assert.Equal(0, rig.Completions);
    }

    [Fact]
    public void A_controller_destroyed_during_the_wait_leaves_its_items_active_and_unstarted()
    {
        using var package = new PublishedPackage(bundles: 1);
        using var rig = new LaunchRig(package.Host, [package.Key.PublicKey]);
        var (controller, items) = Build(2);
        rig.RunUntil(() => items[0].SceneObject.ActiveSelf, what: "the activation of the items");
        // The items are already active here but the wait is still running. Stepping 0.5 s outlasts
        // it, so a start that survived the controller's destruction would show in Begins.
        controller.SceneObject.Destroy();
        rig.Host.StepSeconds(0.5);
        Assert.All(items, item => Assert.True(item.SceneObject.ActiveSelf));
        Assert.All(items, item => Assert.Equal(0, item.Begins));
        Assert.Empty(LoadingItemBase.AllLoadingItemBases);
        Assert.Empty(rig.States);
    }

    [Fact]
    public void The_editor_play_mode_without_the_developer_build_fails_its_initialisation_with_a_clear_error_and_Retry()
    {
        using var package = new PublishedPackage();
        using var rig = new LaunchRig(package.Host, [package.Key.PublicKey], playMode: ResourcePackages.Client.PackagePlayMode.EditorSimulate);

        rig.Launch();
        rig.RunUntilPrompt();

        Assert.Contains("资源包初始化失败 InitializeAsync：the editor play mode needs a developer build of the launcher, which can build the package's content folder in place",
            rig.LogLines(LogType.Error));
        Assert.Equal("Retry", rig.SureLabel);
    }

    [Fact]
    public void The_package_client_may_speak_TLS_1_2_and_newer()
    {
        using var package = new PublishedPackage(bundles: 1);
        using var rig = new LaunchRig(package.Host, [package.Key.PublicKey]);
        Build(0);
        rig.RunUntil(() => rig.States.Count > 0, what: "the ready state");
        // Equality on the flags makes the test fail when a protocol is added as well as when one
        // is dropped.
        Assert.Equal(System.Security.Authentication.SslProtocols.Tls12 | System.Security.Authentication.SslProtocols.Tls13, rig.Packages.Options.SslProtocols);
    }
}
