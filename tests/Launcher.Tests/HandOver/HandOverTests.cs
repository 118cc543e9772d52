/*
 * Launches the launcher headless against a published package and checks when game code reaches the
 * runtime, when it is kept out, and what the player sees then. A test builds a package, from a
 * GameContentCopy where game code matters, starts a LaunchRig on its host with the public keys to
 * accept, and steps frames until a scene, a log line or a prompt appears. The outcome is read from
 * the rig's log lines and states and from GameCode.RuntimeOf, which shows the assemblies loaded
 * and supplied. LoadDll.aotDllBytes and the launcher's events are static, so the tests share one
 * xUnit collection and do not run in parallel with each other. Listeners that observe or disturb
 * the hand-over are attached before Launch.
 */
using System.Reflection;
using System.Text;
using Engine;
using HotUpdate;
using Launcher.Tests.Pipeline;
using ResourcePackages.Client;
using ResourcePackages.Format;

namespace Launcher.Tests.HandOver;

/// <summary>The hand-over to the sample game's code, headless, against the project's resource server serving the game's package.</summary>
[Collection(LauncherCollection.Name)]
public sealed class HandOverTests
{
    /// <summary>
    /// Serves as both the expected sequence and the filter: the log is cut down to lines equal to
    /// one of these, then compared in order. Other warnings are ignored, but a missing, repeated or
    /// reordered step fails the test.
    /// </summary>
    private static readonly string[] HandOverLog =
    [
        "进入旧工程",
        "加载mscorlib.dll.bytes", "加载System.dll.bytes", "加载System.Core.dll.bytes", "加载Engine.dll.bytes",
        "加载 dll 结束，开始加载 aot",
        "LoadMetadataForAOTAssembly start",
        "加载 aot 结束",
        "加载 assembly-csharp.dll.bytes",
        "进入游戏",
    ];

    /// <summary>
    /// Covers the successful path, from the first hand-over log line to the loading page leaving.
    /// </summary>
    [Fact]
    public void After_the_update_the_game_code_loads_from_the_package_and_its_first_scene_replaces_the_launch_scene()
    {
        using var content = new GameContentCopy();
        using var package = new PublishedPackage(content: content.Folder);
        using var rig = new LaunchRig(package.Host, [package.Key.PublicKey]);
        var runtime = GameCode.RuntimeOf(rig.Engine);
        var atEnterGame = new List<string>();
        // Takes its snapshot inside the state change, because by the end of the test the scene has
        // moved on. The text "1 game assembly, 4 supplied, scene LanchScene" proves that code and
        // metadata were in place while the launch scene was still active.
        MainEnum.HotUpdateAssetsStateChange += state =>
        {
            if (state == LoadingState.EnterGame)
                atEnterGame.Add($"{runtime.Loaded.Count()} game assembly, {runtime.Supplemented.Count} supplied, scene {rig.Engine.Scenes.ActiveSceneName}");
        };

        rig.Launch();
        // Stops at the first check that sees the new scene, while the loading page and the hub are
        // still there to be asserted on.
        rig.RunUntil(() => rig.Engine.Scenes.ActiveSceneName == LoadDll.FirstScene, what: "StartScene");
        // Until the game has drawn and dismissed the page, which takes the hub with it.
        Assert.True(MainUtility.Instance is { IsAlive: true }, "the hub survives the scene change");
        rig.Host.Step(3);

        Assert.Equal(HandOverLog, rig.LogLines(LogType.Warning).Where(HandOverLog.Contains));
        Assert.Equal(["1 game assembly, 4 supplied, scene LanchScene"], atEnterGame);
        Assert.Equal(["mscorlib", "System", "System.Core", "Engine"], runtime.Supplemented.Select(n => n.Name));
        Assert.All(LoadDll.aotDllBytes, Assert.Null);
        // Matched by type name because the type comes from an assembly loaded at run time. The
        // checks below then tie it to the very assembly instance the runtime loaded, which an
        // equal assembly name alone would not prove.
        var director = Assert.Single(rig.Engine.World.Roots.SelectMany(r => r.GetComponentsInChildren<Component>()), c => c.GetType().Name == "BattleDirector");
        Assert.Equal("Assembly-CSharp", director.GetType().Assembly.GetName().Name);
        Assert.Same(runtime.Loaded.Single(), director.GetType().Assembly);
        Assert.Null(rig.Host.Find("MainLanch"));

        // Once the battle has drawn, the game sends the loading page away, and the hub goes with it.
        rig.RunUntil(() => rig.Host.Find("MainLoadiingRoot") is null, what: "the loading page to go");
        rig.Host.Step();
        // The state must have been raised exactly once by the time the page is gone; a second
        // raise would make the count 2.
        Assert.Equal(1, rig.States.Count(s => s == LoadingState.DestroyLoaidngPage));
        Assert.False(MainUtility.Instance is { IsAlive: true }, "the hub goes with the page");
    }

    /// <summary>Runs the launch with the sample game's package up to its first scene, with the game's code loaded.</summary>
    private static void RunToTheGame(LaunchRig rig)
    {
        // Waits for the scene name and the "Battle" object together, so callers start with the
        // scene's content present and the package ready for further loads.
        rig.Launch();
        rig.RunUntil(() => rig.Engine.Scenes.ActiveSceneName == LoadDll.FirstScene && rig.Host.Find("Battle") is not null, what: "StartScene");
    }

    /// <summary>
    /// Calls the metadata step directly on a loader of its own, with slots the test has filled,
    /// after a normal launch has made the package available.
    /// </summary>
    [Fact]
    public void Supplying_the_metadata_empties_every_slot_and_releases_every_handle()
    {
        using var content = new GameContentCopy();
        using var package = new PublishedPackage(content: content.Folder);
        using var rig = new LaunchRig(package.Host, [package.Key.PublicKey]);
        RunToTheGame(rig);
        var loader = new SceneObject("loader").AddComponent<LoadDll>();
        // Takes one lease per name, in the order of LoadDll.aotDlls. Names are lower-cased to
        // match the package's files: "System.Core.dll" would be asked for as
        // "system.core.dll.bytes".
        var leases = LoadDll.aotDlls.Select(name => MainLanch.GetPackage().LoadAsset(name.ToLowerInvariant() + ".bytes", AssetKind.Text)).ToArray();
        // A slot already empty is passed over.
        LoadDll.aotDllBytes = [leases[0], null, leases[2], leases[3]];
        // Slot 1 is null, so the loader has no reference to this lease and cannot release it.
        // Releasing it here lets the final check cover all the leases.
        leases[1].Release();

        loader.LoadMetadataForAOTAssembly();

        Assert.All(LoadDll.aotDllBytes, Assert.Null);
        Assert.All(leases, lease => Assert.True(lease.IsReleased, lease.Source.Location));
    }

    /// <summary>
    /// Runs Boot with the log setting on, off and left out. Only the "off" case may raise the
    /// minimum level to Error.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    [InlineData(null)]
    public void Boot_turns_physics_off_filters_the_log_when_asked_creates_the_game_app_and_releases_its_template_when_destroyed(bool? logEnabled)
    {
        using var content = new GameContentCopy();
        using var package = new PublishedPackage(content: content.Folder);
        using var rig = new LaunchRig(package.Host, [package.Key.PublicKey]);
        RunToTheGame(rig);
        // Physics must be on and the level below Error before Boot runs; otherwise the later
        // checks would pass even if Boot changed nothing.
        Assert.True(rig.Engine.App.AutoSimulatePhysics);
        var level = rig.Engine.Log.MinimumLevel;
        Assert.True(level < LogType.Error);
        // Without the field the scene's default holds: the log stays as it is.
        string fields = logEnabled is { } on ? $$""", "fields": { "logEnabled": {{(on ? "true" : "false")}} }""" : "";
        // For false the component reads { "type": "Launcher.Boot", "fields": { "logEnabled": false
        // } }; for null it holds the type alone. With two dollar signs, single braces are literal
        // JSON and double braces insert a value.
        string json = $$"""
            { "objects": [ { "name": "Boot", "components": [ { "type": "Launcher.Boot"{{fields}} } ] } ] }
            """;

        rig.Engine.Instantiate(ObjectTemplate.Parse(Encoding.UTF8.GetBytes(json), "Boot.template.json", "Boot"));

        Assert.False(rig.Engine.App.AutoSimulatePhysics);
        Assert.Equal(logEnabled == false ? LogType.Error : level, rig.Engine.Log.MinimumLevel);
        var app = Assert.Single(rig.Engine.World.Roots, r => r.Name == "GameApp");
        Assert.Contains(app.GetComponentsInChildren<Component>(), c => c.GetType().FullName == "Game.View.GameApp");
        var boot = rig.Host.Component<Boot>("Boot");
        // Reads a private field by its name, so renaming assetHandle in Boot breaks this test at
        // run time, not at compile time.
        var handle = typeof(Boot).GetField("assetHandle", BindingFlags.NonPublic | BindingFlags.Instance)!;
        var lease = Assert.IsType<AssetLease>(handle.GetValue(boot));
        Assert.False(lease.IsReleased);

        // The lease was fetched beforehand because the field is null once Boot is gone. A frame is
        // stepped before the release is checked.
        boot.SceneObject.Destroy();
        rig.Host.Step();
        Assert.True(lease.IsReleased);
        Assert.Null(handle.GetValue(boot));
        rig.Engine.Log.MinimumLevel = level;
    }

    /// <summary>
    /// One supplied assembly and the game assembly itself, so the hand-over is stopped at two
    /// different stages. The paths are relative with forward slashes, the form GameContentCopy
    /// compares; a backslash would match nothing and leave the package whole.
    /// </summary>
    public static TheoryData<string> MissingAssets => new() { "aot/system.core.dll.bytes", "code/assembly-csharp.dll.bytes" };

    [Theory, MemberData(nameof(MissingAssets))]
    public void A_code_asset_missing_from_the_package_stops_the_hand_over_before_any_game_code_runs_and_offers_a_restart(string missing)
    {
        using var content = new GameContentCopy(missing);
        using var package = new PublishedPackage(content: content.Folder);
        using var rig = new LaunchRig(package.Host, [package.Key.PublicKey]);

        rig.Launch();
        rig.RunUntilPrompt();

        Assert.Equal(HotLanguage.GetLocalized(HotLanguage.Btn_False_ContextMap), rig.PromptText);
        Assert.Equal(HotLanguage.GetLocalized(HotLanguage.Btn_ReStartMap), rig.SureLabel);
        Assert.False(rig.CancelShown);
        // The log names the asset without its folder: "aot/system.core.dll.bytes" appears as
        // "system.core.dll.bytes".
        string asset = Path.GetFileName(missing);
        Assert.Contains(rig.LogLines(LogType.Error), line => line.Contains($"\"{asset}\"") && line.Contains("the game is not started"));
        Assert.Empty(GameCode.RuntimeOf(rig.Engine).Loaded);
        Assert.All(LoadDll.aotDllBytes, Assert.Null);
        Assert.DoesNotContain(LoadingState.EnterGame, rig.States);
        Assert.Equal("LanchScene", rig.Engine.Scenes.ActiveSceneName);
        // Gives a late exception two more frames to reach the log before its absence is asserted.
        rig.Host.Step(2);
        Assert.Empty(rig.LogLines(LogType.Exception));

        rig.Press(LaunchRig.Sure);
        Assert.True(rig.Engine.App.QuitRequested);
    }

    /// <summary>
    /// Here the download succeeds and the files change afterwards, so the check made at download
    /// time cannot catch it.
    /// </summary>
    [Fact]
    public void Code_changed_in_the_cache_after_it_was_verified_never_reaches_the_runtime()
    {
        using var content = new GameContentCopy();
        using var package = new PublishedPackage(content: content.Folder);
        using var rig = new LaunchRig(package.Host, [package.Key.PublicKey]);
        // The first listener: it runs before the hand-over starts, as damage on the device's storage would.
        LoadingItemBase.AllItemsLoadingCompleteEvent += () =>
        {
            // Damages all the bundles, so it does not matter which one holds the code.
            foreach (var bundle in Directory.GetFiles(rig.BundlesFolder, "*.bundle"))
            {
                // Sharing for read and write lets this open succeed beside another open handle
                // that permits it.
                using var file = new FileStream(bundle, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
                int first = file.ReadByte();
                file.Position = 0;
                // XOR with a non-zero value is certain to change the byte, 0x00 becoming 0x5A for
                // instance, while the file length stays the same. The position was reset because
                // ReadByte had moved past the byte.
                file.WriteByte((byte)(first ^ 0x5A));
            }
        };

        rig.Launch();
        rig.RunUntilPrompt();

        // mscorlib comes first in the load order, so a refusal there must leave both lists empty.
        Assert.Empty(GameCode.RuntimeOf(rig.Engine).Supplemented);
        Assert.Empty(GameCode.RuntimeOf(rig.Engine).Loaded);
        string refusal = Assert.Single(rig.LogLines(LogType.Error), line => line.Contains("\"mscorlib.dll.bytes\""));
        // Caught at the refresh (the damaged bundle is dropped from the cache) or at the load itself.
        Assert.Contains("the game is not started", refusal);
        Assert.Equal(HotLanguage.GetLocalized(HotLanguage.Btn_False_ContextMap), rig.PromptText);
    }

    [Fact]
    public void A_second_complete_event_hands_over_again_with_the_game_assembly_already_loaded()
    {
        using var content = new GameContentCopy();
        using var package = new PublishedPackage(content: content.Folder);
        using var rig = new LaunchRig(package.Host, [package.Key.PublicKey]);
        bool raisedAgain = false;
        LoadingItemBase.AllItemsLoadingCompleteEvent += () =>
        {
            // Invoking the event runs this listener again too; without the flag it would schedule
            // another raise each time and the hand-overs would not end.
            if (raisedAgain) return;
            raisedAgain = true;
            // As the item framework raises it again: in a later frame, after an item came back.
            MainUtility.Instance!.DoNextFrame(() => LoadingItemBase.AllItemsLoadingCompleteEvent!.Invoke());
        };

        rig.Launch();
        // The two refreshes end on the package's own time, in either order. The first hand-over's scene
        // load replaces the launch scene at the next frame, and a loader that goes with it takes the
        // other refresh along; kept across scenes, the loader sees both through, whatever the machine's load.
        rig.Host.Find("LoadDll")!.KeepAcrossScenes();
        rig.RunUntil(() => rig.LogLines(LogType.Warning).Count(l => l == "进入游戏") == 2
            && rig.Engine.Scenes.ActiveSceneName == LoadDll.FirstScene && rig.Host.Find("Battle") is not null, what: "two hand-overs and StartScene");
        rig.Host.Step(3);

        // Two hand-overs must still leave one loaded assembly, one "Battle" root and one package
        // content source; a repeated step that added instead of reusing would show up as a second
        // entry.
        Assert.Single(GameCode.RuntimeOf(rig.Engine).Loaded);
        Assert.Equal(2, rig.States.Count(s => s == LoadingState.EnterGame));
        Assert.Equal(2, rig.LogLines(LogType.Warning).Count(l => l == "进入旧工程"));
        Assert.Single(rig.Engine.World.Roots, r => r.Name == "Battle");
        Assert.Single(rig.Engine.Content.Sources.OfType<PackageContentSource>());
        Assert.All(LoadDll.aotDllBytes, Assert.Null);
        Assert.DoesNotContain(rig.LogLines(LogType.Error), l => l.Contains("the game is not started"));
        Assert.False(rig.PromptShown);
    }

    /// <summary>
    /// A subscription kept through the disabling and added again on enabling would start two
    /// hand-overs from one completion.
    /// </summary>
    [Fact]
    public void A_loader_disabled_and_enabled_again_hands_over_once_per_complete_event()
    {
        using var package = new PublishedPackage(bundles: 1);
        using var rig = new LaunchRig(package.Host, [package.Key.PublicKey]);
        rig.Launch();
        var loader = rig.Host.Find("LoadDll")!;
        loader.SetActive(false);
        loader.SetActive(true);

        // The sample bundles hold no game code, so the hand-over ends at its first load with the restart prompt.
        rig.RunUntil(() => rig.LogLines(LogType.Warning).Contains("进入旧工程"), what: "the hand-over");
        // Leaves half a second for a second hand-over to show itself before the lines are counted.
        rig.Host.StepSeconds(0.5);

        Assert.Equal(1, rig.Completions);
        Assert.Single(rig.LogLines(LogType.Warning), l => l == "进入旧工程");
    }

    /// <summary>
    /// Raises the complete event by hand too early, so the refresh fails before the first hand-over
    /// line is logged.
    /// </summary>
    [Fact]
    public void A_failed_manifest_refresh_leaves_the_player_on_the_loading_page_without_a_prompt()
    {
        using var content = new GameContentCopy();
        using var package = new PublishedPackage(content: content.Folder);
        using var rig = new LaunchRig(package.Host, [package.Key.PublicKey]);

        rig.Launch();
        // Before the launch task has the package ready, so the refresh the hand-over starts must fail.
        LoadingItemBase.AllItemsLoadingCompleteEvent!.Invoke();
        rig.RunUntil(() => rig.LogLines(LogType.Error).Any(l => l.StartsWith("资源包初始化失败 UpdatePackageManifestAsync：", StringComparison.Ordinal)),
            what: "the failed refresh");

        Assert.DoesNotContain("进入旧工程", rig.LogLines());
        Assert.False(rig.PromptShown);
        Assert.Empty(GameCode.RuntimeOf(rig.Engine).Loaded);
    }

    [Fact]
    public void Game_code_changed_on_the_server_fails_the_download_and_never_reaches_the_runtime()
    {
        using var content = new GameContentCopy();
        using var package = new PublishedPackage(content: content.Folder);
        string codeBundle = package.Manifest!.FindAsset(LoadDll.GameAssemblyAsset)!.Bundle;
        // The split and the insertion make the body one byte longer: 1001 bytes would be cut at
        // 500 and served as 1002. The fault is set before the rig exists, so the first download
        // already receives the changed body.
        var published = package.BundleBytes(codeBundle);
        // One byte inserted in the middle of the game's code, as a tampered host would serve it.
        byte[] tampered = [.. published.AsSpan(0, published.Length / 2), 0x90, .. published.AsSpan(published.Length / 2)];
        package.Server.Faults.Apply(new ResourcePackages.Serving.FaultSettings { FilePattern = codeBundle, ReplacementBody = tampered });
        using var rig = new LaunchRig(package.Host, [package.Key.PublicKey]);

        rig.Launch();
        rig.RunUntilPrompt();

        Assert.Equal(HotLanguage.GetLocalized(HotLanguage.Btn_False_ContextMap), rig.PromptText);
        // Zero completions place the failure in the download itself, before the event that starts
        // the hand-over. The bundle must not be left in the cache under its own name either.
        Assert.Equal(0, rig.Completions);
        Assert.Empty(GameCode.RuntimeOf(rig.Engine).Loaded);
        Assert.False(File.Exists(Path.Combine(rig.BundlesFolder, codeBundle)));
    }

    /// <summary>
    /// The package is intact and properly signed; the rig is simply given another key's public
    /// half, so the signature cannot be accepted.
    /// </summary>
    [Fact]
    public void A_package_signed_by_a_key_the_launcher_does_not_trust_never_reaches_the_runtime()
    {
        using var content = new GameContentCopy();
        using var package = new PublishedPackage(content: content.Folder);
        using var stranger = ResourcePackages.Building.SigningKey.Generate();
        using var rig = new LaunchRig(package.Host, [stranger.PublicKey]);

        rig.Launch();
        rig.RunUntilPrompt();

        // This prompt offers a retry, unlike the restart label shown when the hand-over itself is
        // refused.
        Assert.Equal("Retry", rig.SureLabel);
        Assert.Contains(rig.LogLines(), line => line.StartsWith("资源包初始化失败", StringComparison.Ordinal));
        Assert.Empty(GameCode.RuntimeOf(rig.Engine).Loaded);
        Assert.Empty(GameCode.RuntimeOf(rig.Engine).Supplemented);
    }
}
