/*
 * Pins down how MainThreadQueue treats posted actions: Pump runs those already waiting, in order,
 * and returns how many there were. A failing action must not hold back the ones behind it, and
 * posts from several threads must neither get lost nor run twice.
 */
using Operations;
using Xunit;

namespace Operations.Tests;

public class MainThreadQueueTests
{
    [Fact]
    public void Pump_runs_posted_actions_in_order_and_defers_those_posted_meanwhile()
    {
        var queue = new MainThreadQueue();
        var seen = new List<string>();
        // The inner post happens while the first Pump is running, so it waits for the second; the
        // three pumps therefore return 2, 1 and 0.
        queue.Post(() => { seen.Add("a"); queue.Post(() => seen.Add("late")); });
        queue.Post(() => seen.Add("b"));

        Assert.Equal(2, queue.Pump());
        Assert.Equal(new[] { "a", "b" }, seen);

        Assert.Equal(1, queue.Pump());
        Assert.Equal(new[] { "a", "b", "late" }, seen);
        Assert.Equal(0, queue.Pump());
    }

    [Fact]
    public void A_failing_action_does_not_keep_the_rest_from_running()
    {
        var queue = new MainThreadQueue();
        var seen = new List<string>();
        queue.Post(() => throw new InvalidOperationException("boom"));
        queue.Post(() => seen.Add("after"));

        var errors = new List<Exception>();
        queue.Pump(errors.Add);
        Assert.Equal(new[] { "after" }, seen);
        Assert.Single(errors);

        queue.Post(() => throw new InvalidOperationException("again"));
        queue.Post(() => seen.Add("still"));
        // Without an error callback the exception leaves Pump, but only after the remaining
        // actions have run, as "still" shows.
        var thrown = Assert.Throws<InvalidOperationException>(() => queue.Pump());
        Assert.Equal("again", thrown.Message);
        Assert.Equal(new[] { "after", "still" }, seen);
    }

    [Fact]
    public async Task Posts_from_many_threads_all_arrive_once()
    {
        var queue = new MainThreadQueue();
        int total = 0;
        await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() =>
        {
            // The increment needs no lock, because the actions run one after another in the Pump
            // loop below, once the tasks have ended. A lost or doubled post would move the sum
            // away from 8 * 1000.
            for (int i = 0; i < 1000; i++) queue.Post(() => total++);
        })));
        while (queue.Pump() > 0) { }
        Assert.Equal(8000, total);
    }
}
