using System.Globalization;
using System.Text.RegularExpressions;
using EngineUi.Tests;
using Operations;

namespace Launcher.Tests.Process;

/// <summary>The engine's time in a real window at 60 frames a second, read from the start-up trace of a real launch.</summary>
public sealed partial class WindowFrameClockTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    [GeneratedRegex(@"host: frame (\d+) run at ([\d.]+) s")]
    private static partial Regex FrameRun();

    [SkippableFact]
    public void Every_paced_frame_lasts_at_least_a_sixtieth_of_a_second_so_the_controllers_0_1_s_wait_takes_at_most_six_frames()
    {
        Skip.If(VirtualDisplay.FindServer() is null, "No Xvfb on this machine, so no window can be opened; scripts/setup installs it.");
        string root = Path.Combine(Path.GetTempPath(), "launcher-frames-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            string trace = Path.Combine(root, "trace.txt");
            using var display = VirtualDisplay.Start();
            using var launcher = new LauncherProcess(new Dictionary<string, string> { ["DISPLAY"] = display.Name, [StartupTrace.Variable] = trace },
                "--window", "360x640", "--play-mode", "offline", "--exit-in-game", "--data-dir", Path.Combine(root, "data"));
            Assert.Equal(0, launcher.WaitForExit(Limit));

            // Each mark belongs to the frame whose "run" line follows it.
            var times = new SortedDictionary<int, double>();
            int? begins = null, ends = null;
            var pending = new List<string>();
            foreach (var line in File.ReadLines(trace))
            {
                if (FrameRun().Match(line) is not { Success: true } run)
                {
                    pending.Add(line);
                    continue;
                }
                int frame = int.Parse(run.Groups[1].Value, CultureInfo.InvariantCulture);
                times[frame] = double.Parse(run.Groups[2].Value, CultureInfo.InvariantCulture);
                if (pending.Any(l => l.EndsWith("the 0.1 s wait begins", StringComparison.Ordinal))) begins = frame;
                if (pending.Any(l => l.EndsWith("the 0.1 s wait is over, items start", StringComparison.Ordinal))) ends = frame;
                pending.Clear();
            }
            Assert.True(begins is not null && ends is not null, File.ReadAllText(trace));
            // From frame 3 on both frames of a length were paced; the trace prints microseconds.
            var lengths = times.Keys.Where(f => f >= 3 && times.ContainsKey(f - 1)).Select(f => (Frame: f, Ms: (times[f] - times[f - 1]) * 1000)).ToList();
            Assert.True(lengths.Count >= 10, File.ReadAllText(trace));
            Assert.All(lengths, l => Assert.True(l.Ms >= 1000.0 / 60 - 0.002, $"frame {l.Frame} lasted {l.Ms:0.000} ms"));
            // Six frames at 60 Hz; fewer when a busy machine makes frames longer than the rate's.
            Assert.InRange(ends!.Value - begins!.Value, 1, 6);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
