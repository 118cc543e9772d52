namespace Engine.Tests;

/// <summary>A component whose Created threw is half made: it is marked failed and never runs, however it was made.</summary>
public sealed class FailedComponentTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _journal = new();
    private readonly List<(string Message, LogType Type)> _log = new();
    private readonly List<Component> _failed = new();

    public FailedComponentTests()
    {
        RecordingComponent.Local = _journal;
        _host.Engine.Types.Add(typeof(FailedComponentTests).Assembly);
        _host.Engine.Log.MessageReceived += (m, _, t) => _log.Add((m, t));
        _host.Engine.World.ComponentFailed += (c, _) => _failed.Add(c);
    }

    public void Dispose()
    {
        RecordingComponent.Local = null;
        _host.Dispose();
    }

    public sealed class HalfMade : RecordingComponent
    {
        public HalfMade() => Tag = "Half";

        protected override void Created()
        {
            base.Created();
            // A task started before the fault must not run on the half-made component either.
            StartTask(Forever());
            throw new InvalidOperationException("no map named \"lane\"");
        }

        private System.Collections.IEnumerator Forever()
        {
            while (true)
            {
                (Local ?? Journal).Add("Half.task");
                yield return null;
            }
        }
    }

    public static TheoryData<string> Ways => new() { "code", "scene file" };

    [Theory, MemberData(nameof(Ways))]
    public void A_component_whose_Created_threw_gets_no_further_hooks_but_Destroyed_and_one_log_line(string way)
    {
        SceneObject obj;
        if (way == "code")
        {
            obj = new SceneObject("Lane");
            obj.AddComponent<HalfMade>();
            obj.AddComponent<RecordingComponent>().Tag = "Sibling";
        }
        else
        {
            _host.Engine.Scenes.LoadScene(SceneDocument.Parse(Json.Q("""
                { 'objects': [ { 'name': 'Lane', 'components': [
                  { 'type': 'Engine.Tests.FailedComponentTests+HalfMade' },
                  { 'type': 'Engine.Tests.RecordingComponent', 'fields': { 'Tag': 'Sibling' } } ] } ] }
                """), "scenes/Lane.scene.json"));
            obj = _host.Find("Lane")!;
        }
        _host.Step(3);
        var halfMade = obj.GetComponent<HalfMade>()!;

        Assert.True(halfMade.HasFailed);
        Assert.False(halfMade.IsActiveAndEnabled);
        // The task ran up to its first wait inside Created, as every task does, and never again.
        Assert.Equal(["Half.created", "Half.task"], _journal.Where(j => j.StartsWith("Half.", StringComparison.Ordinal)));
        Assert.Equal(3, _journal.Count(j => j == "Sibling.tick"));
        var entry = Assert.Single(_log, l => l.Type >= LogType.Error);
        Assert.Contains("no map named \"lane\"", entry.Message);
        Assert.Contains("HalfMade on \"Lane\": Created; the component is marked failed and no longer runs", entry.Message);
        Assert.Same(halfMade, Assert.Single(_failed));

        // Enabling it again does not bring it back; destroying it still lets it release what it holds.
        halfMade.Enabled = false;
        halfMade.Enabled = true;
        _host.Step();
        obj.Destroy();
        _host.Step();
        Assert.Equal(["Half.created", "Half.task", "Half.destroyed"], _journal.Where(j => j.StartsWith("Half.", StringComparison.Ordinal)));
    }
}
