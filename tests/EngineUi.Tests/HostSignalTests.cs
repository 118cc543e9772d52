/*
 * Starts the stuck game as its own dotnet process, waits until its console shows the state a case
 * needs, sends it a real signal through libc and checks the exit code and the log file. Output
 * arrives on background threads and goes into lists that serve as their own locks, which WaitFor
 * and Text take too. The signal must come after the awaited line, or it would hit a process that
 * is not yet stuck or running. The finally block ends a leftover process before it deletes the
 * data folder.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using StuckGame;
using TestSupport;

namespace EngineUi.Tests;

/// <summary>A program on the engine host ended with real signals, with its main thread stuck in a hook and without.</summary>
public class HostSignalTests
{
    /// <summary>
    /// Columns: the hook that never returns, the signal, the exit code. A stuck run ends with 128
    /// plus the signal number, so 143 for SIGTERM and 130 for SIGINT.
    /// </summary>
    public static TheoryData<string, int, int> Cases => new()
    {
        { "Tick", 15, 128 + 15 },
        { "LateTick", 2, 128 + 2 },
        { "none", 15, 0 },   // a main thread that comes back ends the run itself, after its frame
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_signal_ends_the_process_even_while_a_hook_never_returns_and_the_log_says_which_one(string stuckIn, int signal, int exitCode)
    {
        string data = Path.Combine(Path.GetTempPath(), "stuck-game-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { GameDll(), "--headless", "--exit-after", "120", "--", stuckIn, data }) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var lines = new List<string>();
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
        var errors = new List<string>();
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.Add(e.Data); };
        // Both streams have to be drained, since a child that fills an unread pipe would block on
        // its next write.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            string watchdogLine = $"Spinner on \"Stuck\": {stuckIn}, running for";
            string ready = stuckIn == "none" ? Spinner.Running : watchdogLine;
            Assert.True(WaitFor(lines, ready, process, TimeSpan.FromSeconds(60)), $"never saw \"{ready}\":\n{Text(lines)}\n{Text(errors)}");
            if (stuckIn != "none")
                Assert.Contains(lines.ToArray(), l => l.Contains("has not ended after", StringComparison.Ordinal) && l.Contains(watchdogLine, StringComparison.Ordinal));

            Assert.Equal(0, kill(process.Id, signal));

            Assert.True(process.WaitForExit(30_000), $"signal {signal} did not end the process:\n{Text(lines)}");
            // The timed overload can return before the last output events have run; this one also
            // waits for the end of both streams.
            process.WaitForExit();
            Expect.Equal(exitCode, process.ExitCode, () => $"exit code {process.ExitCode}\n{Text(lines)}\n{Text(errors)}");
            string log = File.ReadAllText(Path.Combine(data, "logs", "engine.log"));
            if (stuckIn == "none") Assert.Contains("frame time: ", log);
            else
            {
                Assert.Contains(watchdogLine, log);
                Assert.Contains($"{(signal == 2 ? "SIGINT" : "SIGTERM")}: the frame in progress has not ended after", log);
                Assert.Contains("ending the process without it", log);
            }
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            // A folder that was never created or is still in use must not hide the test's own
            // result.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static bool WaitFor(List<string> lines, string text, Process process, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            // The lines are searched before the exit check, so a line already received counts even
            // if the process has ended since.
            lock (lines) if (lines.Any(l => l.Contains(text, StringComparison.Ordinal))) return true;
            if (process.HasExited) return false;
            Thread.Sleep(20);
        }
        return false;
    }

    private static string Text(List<string> lines) { lock (lines) return string.Join("\n", lines); }

    private static string GameDll()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "EngineHost.StuckGame.dll");
        // dotnet needs the runtimeconfig to start the dll, so that file is looked for rather than
        // the dll alone.
        if (File.Exists(Path.Combine(AppContext.BaseDirectory, "EngineHost.StuckGame.runtimeconfig.json"))) return beside;
        throw new FileNotFoundException("The stuck game was not built next to the tests.", beside);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
