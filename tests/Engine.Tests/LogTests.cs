/*
 * Checks the engine log through its two outputs, the MessageReceived callback and the log file.
 * The constructor builds a headless engine and subscribes first, so _seen holds what was
 * delivered, in order, while FilePath shows what was written. Comparing the two separates lines
 * that were dropped from lines that were written but not, or not yet, delivered. The later tests
 * add subscribers that throw or log again, to pin down delivery order and limits.
 */
using Operations;

namespace Engine.Tests;

public class LogTests : IDisposable
{
    private readonly MainThreadQueue _queue = new();
    private readonly HeadlessHost _host;
    private readonly List<(string Message, string Stack, LogType Type)> _seen = new();

    public LogTests()
    {
        _host = new HeadlessHost(new EngineOptions { LogToConsole = false, Queue = _queue });
        _host.Engine.Log.MessageReceived += (m, s, t) => _seen.Add((m, s, t));
    }

    public void Dispose() => _host.Dispose();

    private void WriteOneOfEach()
    {
        var log = _host.Engine.Log;
        log.Info("i");
        log.Warning("w");
        log.Error("e");
        // The exception is thrown and caught because one that was never thrown has no stack trace,
        // and a test looks for this method's name in it.
        try { throw new InvalidOperationException("x"); }
        catch (Exception ex) { log.Exception(ex); }
    }

    [Theory]
    [InlineData(LogType.Info, new[] { LogType.Info, LogType.Warning, LogType.Error, LogType.Exception })]
    [InlineData(LogType.Warning, new[] { LogType.Warning, LogType.Error, LogType.Exception })]
    [InlineData(LogType.Error, new[] { LogType.Error, LogType.Exception })]
    [InlineData(LogType.Exception, new[] { LogType.Exception })]
    public void The_level_filter_drops_lower_kinds_from_callback_and_file(LogType minimum, LogType[] expected)
    {
        _host.Engine.Log.MinimumLevel = minimum;
        WriteOneOfEach();
        Assert.Equal(expected, _seen.Select(s => s.Type).ToArray());
        var file = File.ReadAllText(_host.Engine.Log.FilePath!);
        // Ties the file to the same filter: "[info] i" may appear only in the case whose expected
        // kinds include Info. The exception line below is checked in each case, since no minimum
        // level drops it.
        Assert.Equal(expected.Contains(LogType.Info), file.Contains("[info] i"));
        Assert.Contains("[exception] System.InvalidOperationException: x", file);
    }

    [Fact]
    public void The_callback_gets_message_stack_and_kind()
    {
        WriteOneOfEach();
        Assert.Equal(("i", "", LogType.Info), _seen[0]);
        Assert.Equal(("w", "", LogType.Warning), _seen[1]);
        Assert.Contains(nameof(WriteOneOfEach), _seen[2].Stack);
        var ex = _seen[3];
        Assert.Equal(LogType.Exception, ex.Type);
        Assert.Equal("System.InvalidOperationException: x", ex.Message);
        Assert.Contains(nameof(WriteOneOfEach), ex.Stack);
    }

    [Fact]
    public void Messages_from_other_threads_reach_the_callback_on_the_main_thread_at_the_next_frame()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        _host.Engine.Log.MessageReceived += (_, _, _) => threads.Add(Environment.CurrentManagedThreadId);
        var worker = new Thread(() => _host.Engine.Log.Warning("from a worker"));
        worker.Start();
        worker.Join();
        // The file already has the line while the callback has seen nothing: writing happens at
        // once on the worker, delivery waits for Step.
        Assert.Empty(_seen);
        Assert.Contains("from a worker", File.ReadAllText(_host.Engine.Log.FilePath!));

        _host.Step();
        Assert.Equal(("from a worker", "", LogType.Warning), Assert.Single(_seen));
        Assert.Equal(new[] { mainThread }, threads);
    }

    [Fact]
    public void A_throwing_subscriber_does_not_keep_others_from_the_message()
    {
        var log = _host.Engine.Log;
        log.MessageReceived += (_, _, _) => throw new InvalidOperationException("bad subscriber");
        int after = 0;
        log.MessageReceived += (_, _, _) => after++;
        log.Info("hello");
        // Exactly one call also shows that the report of the failed subscriber, found in the file
        // below, was not delivered to this subscriber as a further message.
        Assert.Equal(1, after);
        Assert.Contains("log subscriber failed", File.ReadAllText(log.FilePath!));
    }

    [Fact]
    public void A_subscriber_that_logs_from_its_callback_gets_its_lines_after_the_current_message_and_never_recurses()
    {
        var log = _host.Engine.Log;
        var order = new List<string>();
        log.MessageReceived += (m, _, _) => { order.Add("a:" + m); if (m == "start") log.Info("echo"); };
        log.MessageReceived += (m, _, _) => order.Add("b:" + m);

        log.Info("start");

        // Plain recursion would give a:start, a:echo, b:echo, b:start, so the second subscriber
        // would see the echo before its cause.
        Assert.Equal(new[] { "a:start", "b:start", "a:echo", "b:echo" }, order);
    }

    [Fact]
    public void A_subscriber_that_logs_for_every_line_is_cut_off_with_one_note_instead_of_overflowing_the_stack()
    {
        var log = _host.Engine.Log;
        int calls = 0;
        log.MessageReceived += (m, _, _) => { calls++; log.Warning("again " + calls); };

        log.Info("start");
        log.Info("later");   // the next message is delivered normally

        // Each of the two messages counts once, plus the lines its own callbacks may add. With a
        // limit of 64 that is 65 calls per message, and call 65 logs "again 65", which gets no
        // delivery.
        Assert.Equal(2 * (1 + EngineLog.MaxLinesFromSubscribers), calls);
        Assert.Contains(("later", "", LogType.Info), _seen);
        var file = File.ReadAllText(log.FilePath!);
        // Splitting on the note yields one piece more than its occurrences, so this counts two
        // notes, one for each message.
        Assert.Equal(2, file.Split("the rest are not delivered to subscribers").Length - 1);
        Assert.Contains("again 65", file);   // still written, only not delivered
    }
}
