namespace Engine.Tests;

public class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = new();

    public LifecycleTests() => RecordingComponent.Local = _log;

    public void Dispose()
    {
        RecordingComponent.Local = null;
        _host.Dispose();
    }

    [Fact]
    public void Hooks_run_in_the_documented_order_across_frames_and_destruction()
    {
        var a = new SceneObject("A");
        a.AddComponent<RecordingComponent>();
        Assert.Equal(new[] { "A.created", "A.activated" }, _log);
        _log.Clear();

        _host.Step();
        Assert.Equal(new[] { "A.first", "A.tick", "A.late" }, _log);
        _log.Clear();

        _host.Step();
        Assert.Equal(new[] { "A.tick", "A.late" }, _log);
        _log.Clear();

        a.Destroy();
        Assert.True(a.IsAlive);
        _host.Step();
        Assert.Equal(new[] { "A.tick", "A.late", "A.deactivated", "A.destroyed" }, _log);
        Assert.False(a.IsAlive);
    }
}
