/*
 * Drives an engine's log on a hand-moved clock and reads the resulting file back to check which
 * entries are written, counted or rolled away. A test advances _now, logs through the host's
 * engine and compares FileLines with the expected text. No frame is ever stepped, so only the log
 * calls and _now decide the outcome.
 */
using Operations;

namespace Engine.Tests;

/// <summary>What the log file keeps when a game logs the same thing on every frame, and how large it may grow.</summary>
public class LogFoldingTests : IDisposable
{
    private readonly HeadlessHost _host = new(new EngineOptions { LogToConsole = false, Queue = new MainThreadQueue() });
    private long _now;

    public LogFoldingTests() => Log.Milliseconds = () => _now;

    public void Dispose() => _host.Dispose();

    private EngineLog Log => _host.Engine.Log;

    /// <summary>
    /// Keeps only lines with a dash at index 4, as a date has after its year, so stack trace lines
    /// drop out, then cuts the first 24 characters.
    /// </summary>
    private string[] FileLines() =>
        File.ReadAllLines(Log.FilePath!).Where(l => l.Length > 24 && l[4] == '-').Select(l => l[24..]).ToArray(); // without the time stamps

    /// <summary>
    /// Throwing from one place gives each exception the same message and stack, which makes the
    /// entries repeats of each other.
    /// </summary>
    private void ThrowAndLog()
    {
        try { throw new InvalidOperationException("boom"); }
        catch (Exception ex) { Log.Exception(ex, "Tick of Lane"); }
    }

    [Fact]
    public void An_exception_on_every_frame_is_written_once_and_then_counted_and_subscribers_still_get_each()
    {
        int delivered = 0;
        Log.MessageReceived += (_, _, _) => delivered++;
        // The repeats run from 32 ms to 16000 ms, which rounds to 16.0 s; the different entry
        // after the loop brings out the pending count.
        for (int i = 0; i < 1000; i++) { _now += 16; ThrowAndLog(); }
        Log.Info("DoNextFrame: Callback is null.");

        var lines = FileLines();
        Assert.Single(lines, l => l == "[exception] System.InvalidOperationException: boom");
        Assert.Single(File.ReadAllLines(Log.FilePath!), l => l.Contains(nameof(ThrowAndLog), StringComparison.Ordinal)); // one stack
        Assert.Equal(["[exception] repeated 999 more times in 16.0 s: System.InvalidOperationException: boom", "[info] DoNextFrame: Callback is null."], lines[^2..]);
        Assert.Equal(1001, delivered);
    }

    [Fact]
    public void Entries_that_alternate_are_each_written_exactly_as_given()
    {
        // Neither text equals the one just before it, so nothing folds; only the last six lines
        // are compared.
        string[] given = ["资源包初始化失败 RequestPackageVersionAsync：", "RequestPackageVersionAsync.Status == AsyncOperationStatus.Failed"];
        for (int i = 0; i < 3; i++) foreach (var text in given) Log.Info(text);
        Assert.Equal(Enumerable.Repeat(given.Select(t => "[info] " + t), 3).SelectMany(t => t), FileLines()[^6..]);
    }

    [Fact]
    public void A_long_run_of_one_entry_is_counted_at_intervals_and_the_rest_when_the_log_closes()
    {
        Log.Warning("same");
        _now += 1000; Log.Warning("same");
        _now += (long)EngineLog.RepeatNoteInterval.TotalMilliseconds; Log.Warning("same");
        Assert.Equal("[warning] repeated 2 more times in 30.0 s: same", FileLines()[^1]);
        // One repeat spans no time, hence 0.0 s below although 500 ms have passed since the note.
        _now += 500; Log.Warning("same");
        string path = Log.FilePath!;
        Log.Dispose();
        var lines = File.ReadAllLines(path);
        Assert.EndsWith("[warning] repeated 1 more time in 0.0 s: same", lines[^1]);
        Assert.Equal(3, lines.Count(l => l.Contains("same", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_file_is_rolled_over_while_running_so_it_and_its_one_older_file_stay_bounded()
    {
        string line = new('x', 1000);
        long written = 0;
        // The number keeps neighbouring lines different, so folding cannot shrink the output;
        // three times RollSize forces more than one rollover.
        for (int i = 0; written < 3 * EngineLog.RollSize; i++, written += line.Length) Log.Info($"{i} {line}");
        Log.Info("the latest");

        string path = Log.FilePath!;
        Assert.InRange(new FileInfo(path).Length, 1, EngineLog.RollSize + 2000);
        // The older file reached RollSize before it was moved, and overshoots by less than two
        // lines' worth.
        Assert.InRange(new FileInfo(path + ".1").Length, EngineLog.RollSize, EngineLog.RollSize + 2000);
        Assert.Equal("[info] the latest", FileLines()[^1]);
        Assert.False(File.Exists(path + ".2"));
    }
}
