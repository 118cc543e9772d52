using Engine;
using Engine.Hosting;

namespace EngineUi.Tests;

/// <summary>
/// The warm-ups a program runs on workers while its window opens need no window, no engine and no
/// store: on the thread pool a failure would pass unseen and only the first frame would be slower.
/// </summary>
public class StartupWarmupTests
{
    public static TheoryData<string, Action> Warmups => new()
    {
        { "the host's frame code", FrameCodeWarmup.Run },
        { "the preferences' reader", PreferenceStore.WarmUpReading },
    };

    [Theory]
    [MemberData(nameof(Warmups))]
    public async Task A_warmup_runs_on_a_worker_with_no_window_or_engine(string _, Action warmup)
    {
        Assert.Null(GameEngine.CurrentOrNull);
        await Task.Run(warmup);
    }
}
