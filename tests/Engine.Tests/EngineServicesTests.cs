/*
 * Runs two headless hosts in one test process and checks that queued work and services stay with
 * their own engine. The first test gives the second host its own thread and uses two events to fix
 * the order of steps. The second keeps both hosts on the test thread and counts factory calls.
 */
namespace Engine.Tests;

/// <summary>
/// Engines side by side in one process (parallel tests, a tool beside the game) share nothing by
/// default: each pumps its own main-thread queue and keeps its own per-engine services.
/// </summary>
public class EngineServicesTests
{
    private static readonly EngineOptions Quiet = new() { LogToConsole = false, LogToFile = false };

    [Fact]
    public void Work_posted_to_one_engine_runs_only_in_that_engines_frames_on_its_thread()
    {
        using var mine = new HeadlessHost(Quiet);
        int ranOn = 0;
        using var ready = new ManualResetEventSlim();
        using var done = new ManualResetEventSlim();
        HeadlessHost? other = null;
        // Building, stepping and disposing the host on this one thread lets the id recorded in
        // ranOn be compared with the worker's.
        var worker = new Thread(() =>
        {
            other = new HeadlessHost(Quiet);
            ready.Set();
            done.Wait(TimeSpan.FromSeconds(20));
            other.Step();
            other.Dispose();
        });
        worker.Start();
        Assert.True(ready.Wait(TimeSpan.FromSeconds(20)));

        other!.Engine.Queue.Post(() => ranOn = Environment.CurrentManagedThreadId);
        mine.Step(3);
        // Read before done is set, while the worker still waits, so 0 shows that three frames of
        // mine left the other queue alone.
        int beforeOthersFrame = ranOn;
        done.Set();
        worker.Join();

        Assert.Equal(0, beforeOthersFrame);
        Assert.Equal(worker.ManagedThreadId, ranOn);
        Assert.NotSame(mine.Engine.Queue, other.Engine.Queue);
    }

    [Fact]
    public void Each_engine_makes_its_own_service_once_and_only_on_its_main_thread()
    {
        using var first = new HeadlessHost(Quiet);
        using var second = new HeadlessHost(Quiet);
        int made = 0;
        // Shared by both engines: a raises made to 1, again reuses a, and b raises it to 2.
        Func<GameEngine, Marker> create = e => { made++; return new Marker(e); };

        Assert.Null(first.Engine.Services.Find<Marker>());
        var a = first.Engine.Services.GetOrAdd(create);
        var again = first.Engine.Services.GetOrAdd(create);
        var b = second.Engine.Services.GetOrAdd(create);

        Assert.Equal((2, first.Engine, second.Engine), (made, a.Engine, b.Engine));
        Assert.Same(a, again);
        Assert.Same(a, first.Engine.Services.Find<Marker>());
        Exception? caught = null;
        var worker = new Thread(() =>
        {
            // Caught here because an unhandled exception on a worker thread would end the test
            // process.
            try { first.Engine.Services.GetOrAdd(create); }
            catch (Exception ex) { caught = ex; }
        });
        worker.Start();
        worker.Join();
        Assert.IsType<WrongThreadException>(caught);
    }

    private sealed record Marker(GameEngine Engine);
}
