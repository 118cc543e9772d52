using System.Globalization;
using Operations;

namespace Launcher.Tests.Process;

/// <summary>The start-up trace of a real launch: where it goes, what it marks, and on which clock.</summary>
public sealed class StartupTraceProcessTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    // In the order a launch reaches them, on the main thread.
    private static readonly string[] Phases =
    [
        "launcher: Main entered",
        "launcher: settings read, data folder locked",
        "controller: created",
        "scene: \"LanchScene\" loaded",
        "launch task: version answer seen",
        "controller: items activated, the 0.1 s wait begins",
        "controller: the 0.1 s wait is over, items start",
        "phase: EnterGame",
        "scene: \"StartScene\" loaded",
        "launcher: the run has ended",
    ];

    [Theory]
    [InlineData("file")]
    [InlineData("-")]
    public void With_the_trace_on_a_launch_marks_its_phases_in_order_on_the_time_since_the_process_started_and_leaves_its_output_alone(string target)
    {
        string data = Path.Combine(Path.GetTempPath(), "launcher-trace-" + Guid.NewGuid().ToString("N"));
        string file = Path.Combine(data + "-trace.txt");
        try
        {
            var environment = new Dictionary<string, string> { [StartupTrace.Variable] = target == "file" ? file : "-" };
            var before = DateTimeOffset.Now;
            using var launcher = new LauncherProcess(environment, "--headless", "--play-mode", "offline", "--exit-in-game", "--data-dir", data);
            Assert.Equal(0, launcher.WaitForExit(Limit));
            var after = DateTimeOffset.Now;
            var lines = target == "file" ? File.ReadAllLines(file) : launcher.Errors.Split('\n');
            var header = System.Text.RegularExpressions.Regex.Match(lines[0], $"^# {StartupTrace.Variable}: process \\d+ started (\\S+), ");
            Assert.True(header.Success, lines[0]);
            var started = DateTimeOffset.Parse(header.Groups[1].Value, CultureInfo.InvariantCulture);
            Assert.DoesNotContain(launcher.Output, l => l.Contains(" ms  main ", StringComparison.Ordinal));

            var main = lines.Where(l => l.Contains(" ms  main ", StringComparison.Ordinal)).Select(Parse).ToList();
            var at = Phases.Select(phase => main.FindIndex(m => m.Phase == phase)).ToArray();
            for (int i = 0; i < Phases.Length; i++) Assert.True(at[i] >= 0, $"no mark \"{Phases[i]}\" in:\n{string.Join("\n", lines)}");
            Assert.Equal(at.Order(), at);
            for (int i = 1; i < main.Count; i++) Assert.True(main[i].Ms >= main[i - 1].Ms, $"{main[i - 1]} then {main[i]}");
            // Milliseconds since the process started, on the wall clock: the process started after the
            // test started it (less the kernel's 10 ms steps), its last mark came before it ended, and
            // each logged line was stamped by the log (to the millisecond) before it was marked.
            Assert.True(started >= before - TimeSpan.FromMilliseconds(10), $"started {started:O}, launched {before:O}");
            Assert.True(main[0].Ms > 0 && started + TimeSpan.FromMilliseconds(main[^1].Ms) <= after, $"{main[0]}, {main[^1]}, ended {after:O}");
            var logged = main.Where(m => m.Phase.StartsWith("log ", StringComparison.Ordinal)).ToList();
            Assert.NotEmpty(logged);
            foreach (var mark in logged)
            {
                var stamp = Stamp(launcher.Output, mark);
                Assert.True(stamp <= started + TimeSpan.FromMilliseconds(mark.Ms + 1), $"{mark} at {started + TimeSpan.FromMilliseconds(mark.Ms):O}, stamped {stamp:O}");
            }
            Assert.All(main, m => Assert.InRange(m.RssMiB, 1, 100_000));
        }
        finally
        {
            File.Delete(file);
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    private sealed record Mark(double Ms, double RssMiB, string Phase);

    /// <summary>The log's time stamp of a traced log line ("log Info: text"), from standard output ("yyyy-MM-dd HH:mm:ss.fff [info] text").</summary>
    private static DateTimeOffset Stamp(string[] output, Mark logged)
    {
        string text = logged.Phase[(logged.Phase.IndexOf(": ", StringComparison.Ordinal) + 2)..];
        string line = output.First(l => l.Length > 24 && l[24..].Contains("] " + text, StringComparison.Ordinal));
        return new DateTimeOffset(DateTime.ParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal));
    }

    /// <summary>"  123.4 ms  main  rss   161 MiB  managed    6 MiB  phase".</summary>
    private static Mark Parse(string line)
    {
        var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(fields.Length >= 9 && fields[1] == "ms" && fields[3] == "rss" && fields[6] == "managed", line);
        string phase = line[(line.IndexOf(" MiB  ", line.IndexOf("managed", StringComparison.Ordinal), StringComparison.Ordinal) + 6)..];
        return new Mark(double.Parse(fields[0], CultureInfo.InvariantCulture), double.Parse(fields[4], CultureInfo.InvariantCulture), phase);
    }
}
