/*
 * Loads scenes through a headless host and records how each operation ends and which exceptions
 * reach the log. Load attaches the recording listener after the request is made, and host steps
 * then carry the load out. The two lists are compared at the end, so a second Completed for one
 * load would show as an extra entry.
 */
namespace Engine.Tests;

/// <summary>A scene load tells its caller how it ended, once, without polling; a listener's fault cannot undo a load.</summary>
public sealed class SceneLoadCompletedTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _ends = new();
    private readonly List<string> _faults = new();

    public SceneLoadCompletedTests()
    {
        _host.Engine.Types.Add(typeof(SceneLoadCompletedTests).Assembly);
        _host.Engine.Log.MessageReceived += (m, _, t) => { if (t == LogType.Exception) _faults.Add(m); };
        RecordingComponent.Local = new List<string>();
    }

    public void Dispose()
    {
        RecordingComponent.Local = null;
        _host.Dispose();
    }

    private SceneLoadOperation Load(string name)
    {
        var op = _host.Engine.Scenes.LoadSceneAsync(name);
        op.Completed += o => _ends.Add($"{o.SceneName}: {(o.Succeeded ? "in place" : o.Superseded ? "superseded" : "failed")}");
        return op;
    }

    [Fact]
    public void Completed_is_raised_once_for_a_load_in_place_a_failed_one_and_a_superseded_one()
    {
        // This name would fail if it were tried, but the next request replaces it before a frame
        // runs, so it ends as superseded.
        Load("NoSuchScene");
        Load("SecondScene").Completed += _ => throw new InvalidOperationException("a careless listener");
        _host.Step(2);
        Load("BrokenScene");
        _host.Step(2);

        Assert.Equal(["NoSuchScene: superseded", "SecondScene: in place", "BrokenScene: failed"], _ends);
        // The failed load leaves the earlier scene active.
        Assert.Equal("SecondScene", _host.Engine.Scenes.ActiveSceneName);
        Assert.Contains(_faults, f => f.Contains("a careless listener", StringComparison.Ordinal) && f.Contains("scene \"SecondScene\"", StringComparison.Ordinal));
    }
}
