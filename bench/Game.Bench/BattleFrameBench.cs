using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Ui;
using Game.View;

namespace Game.Bench;

/// <summary>
/// Whole engine frames of the game's first scene, headless: the battle's ticks, moving every unit's
/// square, the UI layout and the draw list (painting to a window is not included), after two
/// seconds of warm-up, with the game's pictures from its package.
/// </summary>
public abstract class BattleSceneBench
{
    private string _data = "";

    [Params(40, 250)]
    public int UnitsPerSide { get; set; }

    protected HeadlessHost Host { get; private set; } = null!;

    protected void StartScene(int warmFrames)
    {
        _data = Directory.CreateTempSubdirectory("game-bench-").FullName;
        Host = new HeadlessHost(new EngineOptions { DataDirectory = _data, ScreenWidth = 720, ScreenHeight = 1280, LogToConsole = false, LogToFile = false });
        UiSystem.For(Host.Engine);
        Host.Engine.Content.AddSource(new FolderContentSource(Path.Combine(AppContext.BaseDirectory, "bench-content")));
        Host.Engine.Types.Add(typeof(BattleDirector).Assembly);
        var scene = System.Text.Encoding.UTF8.GetBytes(
            $$"""{ "objects": [ { "name": "Battle", "components": [ { "type": "Game.View.BattleDirector", "fields": { "seed": 2026, "unitsPerSide": {{UnitsPerSide}}, "hero": 0 } } ] } ] }""");
        Host.Engine.Scenes.LoadScene(SceneDocument.Parse(scene, "scenes/StartScene.scene.json"));
        Host.Step(warmFrames);
    }

    [IterationCleanup]
    public void EndScene()
    {
        Host.Dispose();
        Directory.Delete(_data, recursive: true);
    }
}

/// <summary>One second of battle, 60 frames, two of which re-shape the HUD lines.</summary>
[MemoryDiagnoser]
public class BattleFrameBench : BattleSceneBench
{
    [IterationSetup]
    public void Start() => StartScene(120);

    [Benchmark]
    [InvocationCount(60)]
    public void Frame() => Host.Step();
}

/// <summary>The 29 frames between two HUD refreshes: the iteration starts right after a refresh frame.</summary>
[MemoryDiagnoser]
public class SteadyBattleFrameBench : BattleSceneBench
{
    [IterationSetup]
    public void Start() => StartScene(121);

    [Benchmark]
    [InvocationCount(29)]
    public void SteadyFrame() => Host.Step();
}
