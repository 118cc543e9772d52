using System.Diagnostics;
using Operations;

namespace Engine.Tests;

/// <summary>The watchdog in the engine's own process: a hook held up on purpose until the watchdog has spoken.</summary>
public class FrameWatchdogTests
{
    /// <summary>Its first Tick creates a child whose Created (below) waits for the watchdog's line, then returns; Tick then waits again.</summary>
    private sealed class HeldUp : Component
    {
        public Func<string, bool> WaitForLog = _ => true;
        private bool _done;

        protected override void Tick()
        {
            if (_done) return;
            _done = true;
            new SceneObject("Inner", SceneObject).AddComponent<HeldUpCreated>();
            // Hooks that throw are only logged, so what was seen is kept for the test to assert.
            Seen.Add(WaitForLog("HeldUp on \"Outer\": Tick, running for"));
        }

        public List<bool> Seen = [];
    }

    private sealed class HeldUpCreated : Component
    {
        protected override void Created()
        {
            var outer = SceneObject.Parent!.GetComponent<HeldUp>()!;
            outer.Seen.Add(outer.WaitForLog("HeldUpCreated on \"Outer/Inner\": Created, running for"));
        }
    }

    [Fact]
    public void A_frame_past_the_limit_is_reported_with_the_hook_that_runs_and_again_once_it_ends()
    {
        using var host = new HeadlessHost(new EngineOptions { LogToConsole = false, Queue = new MainThreadQueue(), FrameWatchdog = TimeSpan.FromSeconds(0.1) });
        string path = host.Engine.Log.FilePath!;
        var outer = new SceneObject("Outer").AddComponent<HeldUp>();
        outer.WaitForLog = text =>
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(30))
            {
                if (File.ReadAllText(path).Contains(text, StringComparison.Ordinal)) return true;
                Thread.Sleep(10);
            }
            return false;
        };

        host.Step();
        host.Step(); // an ordinary frame says nothing

        Assert.Equal([true, true], outer.Seen); // the inner hook named, then the outer one again once the inner returned
        var log = File.ReadAllText(path);
        Assert.Contains("[warning] frame 1 has not ended after", log);
        Assert.Contains("(the watchdog's limit is 0.1 s)", log);
        Assert.Single(log.Split('\n'), l => l.Contains("[warning] frame 1 ended after", StringComparison.Ordinal));
        Assert.DoesNotContain("frame 2", log);
    }
}
