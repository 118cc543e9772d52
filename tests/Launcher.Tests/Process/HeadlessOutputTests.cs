/*
 * Publishes game content with one invalid scene value and runs the launcher headless on it as a
 * separate process. The game's code then throws while the scene is created, and the test looks for
 * the exception and its stack in the captured standard output.
 */
using Launcher.Tests.HandOver;
using Launcher.Tests.Pipeline;

namespace Launcher.Tests.Process;

/// <summary>What a developer reads on standard output of a headless launch when the game's code throws.</summary>
public sealed class HeadlessOutputTests
{
    [Fact]
    public void A_game_exception_shows_on_standard_output_with_its_stack()
    {
        using var content = new GameContentCopy();
        string scene = Path.Combine(content.Folder, "scenes", "StartScene.scene.json");
        // Replace changes nothing if the text is missing; the game would then start normally and
        // the wait below would fail.
        File.WriteAllText(scene, File.ReadAllText(scene).Replace("\"unitsPerSide\": 40", "\"unitsPerSide\": 0", StringComparison.Ordinal));
        using var package = new PublishedPackage(content: content.Folder);
        string keyFile = Path.Combine(Path.GetTempPath(), "launcher-key-" + Guid.NewGuid().ToString("N") + ".pem");
        string data = Path.Combine(Path.GetTempPath(), "launcher-stack-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(keyFile, package.Key.ExportPublicPem());
        try
        {
            using var launcher = new LauncherProcess("--headless", "--main-host", package.Host, "--trusted-key", keyFile, "--data-dir", data);
            // The frame is printed after the exception's own line, so once it has been seen, that
            // line is in the output too.
            const string frame = "at Game.View.BattleDirector.Created()";
            Assert.True(launcher.WaitForLine(frame, TimeSpan.FromSeconds(90)), string.Join("\n", launcher.Output) + launcher.Errors);

            var output = launcher.Output;
            int entry = Array.FindIndex(output, l => l.Contains("[exception] System.InvalidOperationException: unitsPerSide must be 1 to 1000, not 0", StringComparison.Ordinal));
            Assert.True(entry >= 0, string.Join("\n", output));
            Assert.Contains(frame, output[entry + 1]); // the throwing frame comes first, on the next line
        }
        finally
        {
            File.Delete(keyFile);
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
