using Engine;
using HotUpdate;
using Launcher.Tests.Pipeline;
using TestSupport;

namespace Launcher.Tests.HandOver;

/// <summary>A game whose first scene cannot start gets the restart prompt and a log line naming why, never an endless "Loading…".</summary>
[Collection(LauncherCollection.Name)]
public sealed class FailedStartTests
{
    private const string StartSceneFile = "scenes/StartScene.scene.json";

    /// <summary>The sample game's first scene with one developer's mistake in it (null: the scene left out), and what the log must name.</summary>
    public static TheoryData<string, string?, string> Mistakes => new()
    {
        { "missing", null, "no scene named \"StartScene\"" },
        { "bad JSON", """{ "objects": [ { "name": "Battle", "components": [ """, StartSceneFile },
        { "unknown type", Scene("""{ "type": "Game.View.LaneDirector" }"""), "unknown type \"Game.View.LaneDirector\"" },
        { "unknown field", Scene("""{ "type": "Game.View.BattleDirector", "fields": { "sed": 7 } }"""), "\"sed\"" },
        { "Created throws", Scene("""{ "type": "Game.View.BattleDirector", "fields": { "unitsPerSide": 0 } }"""),
            "BattleDirector on \"Battle\" threw from Created: InvalidOperationException: unitsPerSide must be 1 to 1000, not 0" },
    };

    private static string Scene(string component) =>
        $$"""{ "objects": [ { "name": "Battle", "components": [ {{component}}, { "type": "Game.View.LaunchRecord" } ] } ] }""";

    [Theory, MemberData(nameof(Mistakes))]
    public void A_first_scene_that_cannot_start_gets_the_restart_prompt_and_a_log_line_naming_the_cause(string mistake, string? scene, string cause)
    {
        using var content = new GameContentCopy(scene is null ? [StartSceneFile] : []);
        if (scene is not null) File.WriteAllText(Path.Combine(content.Folder, StartSceneFile), scene);
        LaunchUntilRefused(content, (rig, line) =>
        {
            Assert.Equal(HotLanguage.GetLocalized(HotLanguage.Btn_ReStartMap), rig.SureLabel);
            Assert.False(rig.CancelShown);
            Assert.Contains("the game's first scene \"StartScene\"", line);
            Assert.Contains(cause, line);
            Assert.Contains(LoadingState.EnterGame, rig.States);
            Assert.NotNull(rig.Host.Find("MainLoadiingRoot"));
            Assert.Equal(mistake == "Created throws" ? LoadDll.FirstScene : "LanchScene", rig.Engine.Scenes.ActiveSceneName);

            rig.Press(LaunchRig.Sure);
            Assert.True(rig.Engine.App.QuitRequested);
        });
    }

    [Fact]
    public void A_game_built_against_another_engine_version_is_refused_before_its_code_runs_with_the_restart_prompt()
    {
        var engine = GameCompiler.Compile("Engine", new Version(9, 9, 9, 0), "namespace Engine { public abstract class Component { protected virtual void Tick() { } } }");
        var game = GameCompiler.Compile("Assembly-CSharp", new Version(1, 0),
            "namespace LaneDefense.View { public sealed class LaneDirector : Engine.Component { protected override void Tick() { } } }", engine);
        using var content = new GameContentCopy();
        File.WriteAllBytes(Path.Combine(content.Folder, "code", LoadDll.GameAssemblyAsset), game);
        LaunchUntilRefused(content, (rig, line) =>
        {
            Assert.Contains($"was built against Engine 9.9.9.0, the launcher provides Engine {typeof(GameEngine).Assembly.GetName().Version}", line);
            Assert.Empty(GameCode.RuntimeOf(rig.Engine).Loaded);
            Assert.DoesNotContain(LoadingState.EnterGame, rig.States);
        });
    }

    /// <summary>
    /// Publishes the content, launches against it until the prompt and a few frames more, checks what
    /// every refused start shows (the restart prompt, one log line saying the game is not started,
    /// logged as an error), then hands the rig and that line to <paramref name="then"/>.
    /// </summary>
    private static void LaunchUntilRefused(GameContentCopy content, Action<LaunchRig, string> then)
    {
        using var package = new PublishedPackage(content: content.Folder);
        using var rig = new LaunchRig(package.Host, [package.Key.PublicKey]);
        var notStarted = new List<string>();
        LoadDll.GameNotStarted += notStarted.Add;

        rig.Launch();
        rig.RunUntilPrompt();
        rig.Host.Step(3);

        Assert.Equal(HotLanguage.GetLocalized(HotLanguage.Btn_False_ContextMap), rig.PromptText);
        string line = Assert.Single(notStarted);
        Assert.Contains("the game is not started", line);
        Assert.Contains(line, rig.LogLines(LogType.Error));
        then(rig, line);
    }
}
