using EngineUi.Tests;
using Operations;

namespace Launcher.Tests.Process;

/// <summary>
/// The window opens hidden while the options are read, the data folder is locked and checked: a run
/// they refuse ends with its code and message as before and never shows a window, in a real process
/// on a real X server.
/// </summary>
public sealed class RefusedStartWindowTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    public static TheoryData<string, int, string> Refusals => new()
    {
        { "bad option", 2, "error: --language \"Klingon\" is neither a launcher language code" },
        { "unusable data folder", 1, "error: the data folder {data} cannot be used: " },
        { "held data folder", 4, "error: the game is already running with the data folder {data} " },
        // The controls: the same watch sees the window of a run that passes, and that window is the one
        // opened hidden, at a given size and at the engine's own.
        { "passes", 0, "" },
        { "passes at the engine's size", 0, "" },
    };

    [SkippableTheory]
    [MemberData(nameof(Refusals))]
    public void A_refused_start_ends_with_its_code_and_message_and_never_shows_a_window(string start, int exitCode, string message)
    {
        Skip.If(VirtualDisplay.FindServer() is null, "No Xvfb on this machine, so no window can be opened; scripts/setup installs it.");
        string root = Path.Combine(Path.GetTempPath(), "launcher-refused-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        string data = Path.Combine(root, "data");
        FileStream? held = null;
        try
        {
            string[] args = ["--window", "360x640", "--play-mode", "offline", "--exit-after", "0", "--data-dir", data];
            switch (start)
            {
                case "bad option":
                    args = [.. args, "--language", "Klingon"];
                    break;
                case "unusable data folder":
                    File.WriteAllText(Path.Combine(root, "file"), "");
                    data = Path.Combine(root, "file", "data");
                    args[^1] = data;
                    break;
                case "passes at the engine's size":
                    args = args[2..];
                    break;
                case "held data folder":
                    Directory.CreateDirectory(data);
                    held = new FileStream(Path.Combine(data, "launcher.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                    break;
            }
            using var display = VirtualDisplay.Start();
            using var maps = new WindowMaps(display.Name);
            string trace = Path.Combine(root, "trace.txt");
            using var launcher = new LauncherProcess(new Dictionary<string, string> { ["DISPLAY"] = display.Name, [StartupTrace.Variable] = trace }, args);
            Assert.Equal(exitCode, launcher.WaitForExit(Limit));
            if (exitCode == 0)
            {
                Assert.True(maps.Mapped() >= 1, "the watch saw no window of a run that passed");
                var marks = File.ReadAllLines(trace);
                Assert.Single(marks, l => l.EndsWith("host: window shown", StringComparison.Ordinal));
                Assert.DoesNotContain(marks, l => l.EndsWith("host: opening the window", StringComparison.Ordinal));
                return;
            }
            Assert.StartsWith(message.Replace("{data}", data, StringComparison.Ordinal), launcher.Errors, StringComparison.Ordinal);
            Assert.Single(launcher.Errors.Split('\n'));
            Assert.Equal(0, maps.Mapped());
        }
        finally
        {
            held?.Dispose();
            Directory.Delete(root, recursive: true);
        }
    }
}
