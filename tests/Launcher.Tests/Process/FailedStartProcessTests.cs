/*
 * Runs the launcher as a separate process on a published copy of the game content whose first
 * scene names a component type that does not exist. The launcher gets the package's address, its
 * public key in a file and a fresh data folder, and the test then judges the exit code, standard
 * error and the log on standard output.
 */
using Launcher.Tests.HandOver;
using Launcher.Tests.Pipeline;
using TestSupport;

namespace Launcher.Tests.Process;

/// <summary>A developer's smoke test: <c>--exit-in-game</c> against a game that cannot start ends at once, not at a time-out, and not with 0.</summary>
public sealed class FailedStartProcessTests
{
    /// <summary>
    /// Only an upper bound for a hanging process; the run is expected to end by itself well before.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    [Fact]
    public void Exit_in_game_ends_with_code_3_and_the_cause_when_the_first_scene_cannot_start()
    {
        using var content = new GameContentCopy();
        // Must be overwritten before the package is published, since publishing takes the folder
        // as it stands.
        File.WriteAllText(Path.Combine(content.Folder, "scenes", "StartScene.scene.json"),
            """{ "objects": [ { "name": "Lane", "components": [ { "type": "LaneDefense.View.LaneDirector" } ] } ] }""");
        using var package = new PublishedPackage(content: content.Folder);
        string keyFile = Path.Combine(Path.GetTempPath(), "launcher-key-" + Guid.NewGuid().ToString("N") + ".pem");
        File.WriteAllText(keyFile, package.Key.ExportPublicPem());
        string data = Path.Combine(Path.GetTempPath(), "launcher-failed-start-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var launcher = new LauncherProcess("--headless", "--exit-in-game", "--main-host", package.Host, "--trusted-key", keyFile, "--data-dir", data);

            int exitCode = launcher.WaitForExit(Limit);

            string cause = "the game's first scene \"StartScene\" cannot be loaded, the game is not started";
            // The message is built only on a mismatch and carries the last ten output lines.
            Expect.Equal(3, exitCode, () => $"exit code {exitCode}; {string.Join("\n", launcher.Output.TakeLast(10))}\n{launcher.Errors}");
            Assert.Contains($"error: {cause}", launcher.Errors);
            Assert.Contains("unknown type \"LaneDefense.View.LaneDirector\"", launcher.Errors);
            Assert.Contains(launcher.Output, l => l.Contains("[error] " + cause, StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(keyFile);
            // The launcher may end before it has made its data folder, hence the test.
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
