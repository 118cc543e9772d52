/*
 * Drives the game's first scene through a headless host as a player would, by clicking buttons,
 * stepping frames and reading texts. The constructor prepares the UI system and adds the game's
 * types, and a test then loads the scene and finds the BattleDirector on the object "Battle" to
 * follow its screen, tick and hash. xUnit creates a new instance for each test, so host and data
 * folder are not shared; the static FirstFrameShown event is, and its handler has to be removed
 * again.
 */
using Engine;
using Engine.Ui;
using Game.View;

namespace Game.Tests;

/// <summary>The game's first scene as the launcher loads it: from the package's scene file, headless.</summary>
public sealed class StartSceneTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the folder exists when its path goes
    /// into the engine options.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("game-tests-").FullName;
    private readonly HeadlessHost _host;

    public StartSceneTests()
    {
        _host = new HeadlessHost(new EngineOptions { DataDirectory = _data, Version = "1.0.7", ScreenWidth = 720, ScreenHeight = 1280, LogToConsole = false, LogToFile = false });
        UiSystem.For(_host.Engine);
        _host.Engine.Types.Add(typeof(BattleDirector).Assembly);
    }

    public void Dispose()
    {
        // The host goes first, so that it is finished with its data folder before the folder is
        // deleted.
        _host.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    private void LoadStartScene()
    {
        string file = Path.Combine(AppContext.BaseDirectory, "package-content", "scenes", "StartScene.scene.json");
        _host.Engine.Scenes.LoadScene(SceneDocument.Parse(File.ReadAllBytes(file), "scenes/StartScene.scene.json"));
    }

    [Fact]
    public void The_player_picks_a_hero_plays_with_skill_and_deploy_sees_the_result_and_the_replay_reaches_the_same_hash()
    {
        int firstFrames = 0;
        // Subscribing and unsubscribing by method name creates two delegates, but they compare
        // equal, so the removal in the finally block finds this handler.
        void Count(BattleDirector _) => firstFrames++;
        BattleDirector.FirstFrameShown += Count;
        try
        {
            LoadStartScene();
            _host.Step(2);
            var director = _host.Component<BattleDirector>("Battle");
            // Two frames have run, yet the event must have been raised once only.
            Assert.Equal(("pick", 1), (director.Screen, firstFrames));

            _host.ClickButton(Safe + "Pick/Hero2");
            _host.StepSeconds(2);
            Assert.Equal("battle", director.Screen);
            // Two seconds at about sixty ticks a second come to 120; the range leaves a few ticks
            // for the change of screen.
            Assert.InRange(director.BattleTick, 115, 121);
            Assert.Matches(@"^edition 1   ·   tick \d+   ·   seed 2026   ·   hash [0-9A-F]{16}$", director.Field!.Clock.Text);
            Assert.Matches(@"^You \d+ \+12   ·   Enemy \d+ \+12$", director.Field!.Strength.Text);

            _host.ClickButton(Safe + "Play/DeployButton");
            // The skill button is disabled until the skill is ready, so the test waits for it, for
            // 600 frames at most, before clicking.
            _host.StepUntil(() => _host.Component<PushButton>(Safe + "Play/SkillButton").Interactable, maxFrames: 60 * 10);
            _host.ClickButton(Safe + "Play/SkillButton");
            _host.StepUntil(() => director.Screen == "result", maxFrames: 60 * 120);
            Assert.Contains(_host.ReadText(Safe + "Result/Title"), new[] { "Victory", "Defeat", "Draw" });
            // The player sent one squad; a side whose field empties sends in the rest by itself.
            Assert.Matches(@"Squads sent   [12]  :", _host.ReadText(Safe + "Result/Figures"));
            Assert.Contains("Skills cast   1", _host.ReadText(Safe + "Result/Figures"));
            ulong played = director.StateHash;
            // The two inputs are the deploy and the skill clicked above. A squad that the
            // simulation sends by itself raises the squad figure but not this count.
            Assert.Equal($"seed 2026   ·   2 inputs   ·   hash {played:X16}", _host.ReadText(Safe + "Result/Proof"));

            _host.ClickButton(Safe + "Result/Replay");
            _host.Step();
            Assert.True(director.IsReplay);
            // During a replay the skill button must stay disabled, or a click could add an input
            // that the recorded battle did not have.
            Assert.False(_host.Component<PushButton>(Safe + "Play/SkillButton").Interactable);
            _host.StepUntil(() => director.Screen == "result", maxFrames: 60 * 120);
            Assert.Equal(played, director.StateHash);
            Assert.Equal($"Replay reached the same hash {played:X16}", _host.ReadText(Safe + "Result/Proof"));

            _host.ClickButton(Safe + "Result/PlayAgain");
            _host.Step();
            Assert.Equal("pick", director.Screen);
        }
        finally
        {
            BattleDirector.FirstFrameShown -= Count;
        }
    }

    [Fact]
    public void A_steady_battle_frame_allocates_nothing_the_HUD_refreshes_included()
    {
        // Adds the art folder before the scene loads, so the measured frames draw with real
        // pictures.
        _host.Engine.Content.AddSource(new FolderContentSource(Path.Combine(AppContext.BaseDirectory, "package-art")));
        LoadStartScene();
        _host.Step(2);
        _host.ClickButton(Safe + "Pick/Hero1");
        var director = _host.Component<BattleDirector>("Battle");
        // Past the first casts and hits, whose pictures load once. A frame that shapes a character
        // the HUD shows for the first time is not steady: it makes that character's picture once.
        _host.StepUntil(() => director.BattleTick >= 400, maxFrames: 60 * 20);
        var texts = UiSystem.For(_host.Engine).Texts;
        int steady = 0;
        double allocated = 0;
        for (int frame = 0; frame < 300; frame++)
        {
            long shaped = texts.ShapeCount;
            _host.Step();
            // A rise in the shape count means that this frame shaped new text. Such a frame is
            // left out of the sum, while HUD refreshes that reuse shaped text stay in it.
            if (texts.ShapeCount != shaped) continue;
            steady++;
            allocated += _host.Engine.FrameStats.Allocated.Last;
        }
        Assert.Equal("battle", director.Screen);
        // At most six of the 300 frames may be left out; without this bound the zero below could
        // rest on hardly any measured frames.
        Assert.InRange(steady, 294, 300);
        Assert.Equal(0.0, allocated);
    }

    [Theory]
    [InlineData(360, 800)]
    [InlineData(720, 1280)]
    [InlineData(1920, 1080)]
    public void Every_page_stays_inside_the_safe_area_of_the_window(int width, int height)
    {
        // Size and insets are set before the scene loads, so its first layout already works with
        // them.
        _host.Engine.Screen.SetSize(width, height);
        _host.Engine.Screen.Insets = new SafeAreaInsets(0, 60, 0, 40);
        LoadStartScene();
        _host.Step(2);
        string[] pick = ["Pick/Title", "Pick/Hero1", "Pick/Hero2", "Pick/Hero3"];
        foreach (var path in pick) AssertInsideSafeArea(path);
        _host.ClickButton(Safe + "Pick/Hero1");
        _host.Step(2);
        foreach (var path in new[] { "Play/Strength", "Play/Clock", "Play/Field", "Play/SkillButton", "Play/DeployButton" }) AssertInsideSafeArea(path);
        var director = _host.Component<BattleDirector>("Battle");
        // The result page can be measured only after a battle has ended, so one is played out
        // here, within 7200 frames.
        _host.StepUntil(() => director.Screen == "result", maxFrames: 60 * 120);
        foreach (var path in new[] { "Result/Panel", "Result/Title", "Result/Figures", "Result/PlayAgain", "Result/Replay" }) AssertInsideSafeArea(path);
    }

    /// <summary>
    /// Common path prefix of the pages' elements; callers add the rest, such as "Pick/Hero1".
    /// </summary>
    private const string Safe = "Battle/BattleCanvas/Safe/";

    private void AssertInsideSafeArea(string path)
    {
        var rect = _host.Component<RectArea>(Safe + path).Rect;
        var safe = _host.Engine.Screen.SafeArea;
        // Half a pixel of slack on each edge absorbs rounding in the layout: with a safe left edge
        // at 0, a rectangle starting at -0.4 passes and one at -0.6 fails.
        Assert.True(rect.X >= safe.X - 0.5f && rect.Y >= safe.Y - 0.5f && rect.X + rect.Width <= safe.XMax + 0.5f && rect.Y + rect.Height <= safe.YMax + 0.5f,
            $"{path} at {rect} leaves the safe area {safe} of {_host.Engine.Screen.Width}x{_host.Engine.Screen.Height}");
    }

    [Fact]
    public void Starting_the_game_records_the_running_application_version_for_the_launchers_next_check()
    {
        LoadStartScene();
        _host.Step();
        // The version set in the constructor's options must be in the preferences after a single
        // frame, and the next line checks that it has also reached the file on disk.
        Assert.Equal("1.0.7", _host.Engine.Prefs.GetString("DownLoadAddressablesManager-Application-version"));
        Assert.Contains("1.0.7", File.ReadAllText(Path.Combine(_data, "prefs.json")));
    }
}
