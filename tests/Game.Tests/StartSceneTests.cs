/*
 * Loads the start scene from the package content beside the test binaries into a headless engine,
 * then checks what the battle shows and what the game stores. The constructor gives the host a
 * temporary data folder, attaches the UI system and registers the game's types; each test then
 * calls LoadStartScene and steps the frames itself. xUnit makes a new instance per test, so stored
 * preferences do not carry over.
 */
using Engine;
using Engine.Ui;
using Game.View;

namespace Game.Tests;

/// <summary>The game's first scene as the launcher loads it: from the package's scene file, headless.</summary>
public sealed class StartSceneTests : IDisposable
{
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
        // The host is closed before its data folder is deleted, so that it no longer uses files in
        // a folder that is going away.
        _host.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    private void LoadStartScene()
    {
        string file = Path.Combine(AppContext.BaseDirectory, "package-content", "scenes", "StartScene.scene.json");
        _host.Engine.Scenes.LoadScene(SceneDocument.Parse(File.ReadAllBytes(file), "scenes/StartScene.scene.json"));
    }

    [Fact]
    public void The_scene_plays_the_battle_at_sixty_ticks_a_second_and_shows_its_state()
    {
        int firstFrames = 0;
        void Count(BattleDirector _) => firstFrames++;
        // The event is static, so the handler is removed in the finally block; otherwise it would
        // outlive this test and count frames shown by others.
        BattleDirector.FirstFrameShown += Count;
        try
        {
            LoadStartScene();
            _host.StepSeconds(2);
            var director = _host.Component<BattleDirector>("Battle");

            Assert.Equal(1, firstFrames);
            // Two seconds at sixty ticks make 120; the range allows a few ticks lost at the start
            // and one extra.
            Assert.InRange(director.BattleTick, 115, 121);
            Assert.Equal(80, _host.Find("Battle/BattleCanvas/Field")!.Children.Count);
            Assert.Matches(@"^tick \d+   ·   seed 2026   ·   hash [0-9A-F]{16}$", _host.ReadText("Battle/BattleCanvas/Clock"));
            Assert.Matches(@"^Red \d+   ·   Blue \d+$", _host.ReadText("Battle/BattleCanvas/Strength"));

            _host.StepUntil(() => director.Outcome.EndsWith("holds the field", StringComparison.Ordinal) || director.Outcome.Contains("draw"), maxFrames: 60 * 60);
            // One more frame, so the labels are read after they have had a chance to show the
            // outcome.
            _host.Step();
            Assert.Equal(director.Outcome, _host.ReadText("Battle/BattleCanvas/Outcome"));
            Assert.EndsWith($"hash {director.StateHash:X16}", _host.ReadText("Battle/BattleCanvas/Clock"));
        }
        finally
        {
            BattleDirector.FirstFrameShown -= Count;
        }
    }

    [Fact]
    public void Starting_the_game_records_the_running_application_version_for_the_launchers_next_check()
    {
        LoadStartScene();
        _host.Step();
        Assert.Equal("1.0.7", _host.Engine.Prefs.GetString("DownLoadAddressablesManager-Application-version"));
        // Read from the file as well, since a later run can only see what reached the disk.
        Assert.Contains("1.0.7", File.ReadAllText(Path.Combine(_data, "prefs.json")));
    }
}
