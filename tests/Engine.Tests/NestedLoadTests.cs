/*
 * Runs loads that start other loads from a Created hook, using scenes and templates held in
 * memory. InstantiatesOnCreated makes the Echo template nest inside itself until the builder's
 * limit stops it, and LoadsSceneOnCreated asks for scene Inner while Outer is still being built.
 * The refusals reach the tests as logged exceptions, not as exceptions from the outer call, so
 * _log is checked beside the resulting objects. RecordingComponent's thread-local list gives the
 * order of hooks.
 */
namespace Engine.Tests;

/// <summary>Loads started from the hooks of another load: they must neither recurse without end nor tear the running load apart.</summary>
public class NestedLoadTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<(string Message, LogType Type)> _log = new();

    public NestedLoadTests()
    {
        // Registration must come before the loads, because the content below names its component
        // types by string.
        _host.Engine.Types.Add(typeof(NestedLoadTests).Assembly);
        _host.Engine.Log.MessageReceived += (m, _, t) => _log.Add((m, t));
        RecordingComponent.Local = new List<string>();
        _host.Engine.Content.AddSource(new MemorySource(new()
        {
            ["Template:Echo"] = "{ 'objects': [ { 'name': 'Echo', 'components': [ { 'type': 'Engine.Tests.InstantiatesOnCreated', 'fields': { 'Template': 'Echo' } } ] } ] }",
            ["Scene:Outer"] = "{ 'objects': [ { 'name': 'First', 'components': [ { 'type': 'Engine.Tests.RecordingComponent' } ] }," +
                              " { 'name': 'Loader', 'components': [ { 'type': 'Engine.Tests.LoadsSceneOnCreated', 'fields': { 'Scene': 'Inner' } } ] }," +
                              " { 'name': 'Last', 'components': [ { 'type': 'Engine.Tests.RecordingComponent' } ] } ] }",
            ["Scene:Inner"] = "{ 'objects': [ { 'name': 'InnerRoot', 'components': [ { 'type': 'Engine.Tests.RecordingComponent' } ] } ] }",
        }));
    }

    public void Dispose()
    {
        // The list is static per thread, so it would outlive this test and collect hooks of later
        // ones on the same thread.
        RecordingComponent.Local = null;
        _host.Dispose();
    }

    [Fact]
    public void A_template_that_instantiates_itself_from_Created_stops_at_the_depth_limit_with_an_error_naming_it()
    {
        var root = _host.Engine.Instantiate(_host.Engine.Content.LoadTemplate("Echo"));

        int depth = 0;
        // Each instance puts the next one under itself, so following the first child counts the
        // nested instantiations, with the root as 1.
        for (var o = root; o is not null; o = o.Children.Count > 0 ? o.Children[0] : null) depth++;
        Assert.Equal(SceneBuilder.MaxNestedInstantiations, depth);
        // One entry, not one per level: only the innermost Created fails, and its error does not
        // travel up through the enclosing instantiations.
        var error = Assert.Single(_log, e => e.Type == LogType.Exception);
        Assert.Contains("Template \"Echo\"", error.Message);
        Assert.Contains("instantiate itself", error.Message);

        // The guard unwinds: a later instantiation works as before.
        _log.Clear();
        // If the depth count stayed at its limit, this call would be refused at the outermost
        // level instead of building a chain and logging one error.
        _host.Engine.Instantiate(_host.Engine.Content.LoadTemplate("Echo"));
        Assert.Single(_log, e => e.Type == LogType.Exception);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_synchronous_scene_load_from_a_hook_of_a_running_load_is_refused_and_the_running_load_completes(bool async)
    {
        var loaded = new List<string>();
        _host.Engine.Scenes.SceneLoaded += loaded.Add;

        if (async)
        {
            var op = _host.Engine.Scenes.LoadSceneAsync("Outer");
            _host.Step();
            Assert.True(op.Succeeded);
        }
        else _host.Engine.Scenes.LoadScene("Outer");

        Assert.Equal("Outer", _host.Engine.Scenes.ActiveSceneName);
        // Inner must not announce itself either, since a listener would then act on a scene that
        // was never made active.
        Assert.Equal(new[] { "Outer" }, loaded);
        Assert.NotNull(_host.Find("First"));
        Assert.NotNull(_host.Find("Last"));
        Assert.Null(_host.Find("InnerRoot"));
        // Both objects are created before either is activated, and the refused load in between
        // does not stop Last. Frame hooks are filtered out because the async case runs a frame
        // through Step and the direct case does not.
        Assert.Equal(new[] { "First.created", "Last.created", "First.activated", "Last.activated" },
            RecordingComponent.Local!.Where(e => !e.EndsWith(".first") && !e.EndsWith(".tick") && !e.EndsWith(".late")));
        var error = Assert.Single(_log, e => e.Type == LogType.Exception);
        Assert.Contains("Scene \"Inner\" cannot be loaded while scene \"Outer\" is being loaded", error.Message);
        Assert.Contains("LoadSceneAsync", error.Message);

        // Once the load is over, loading from code works again.
        _host.Engine.Scenes.LoadScene("Inner");
        Assert.Equal("Inner", _host.Engine.Scenes.ActiveSceneName);
        Assert.Null(_host.Find("First"));
    }
}

/// <summary>Instantiates the named template under its own object when created.</summary>
public sealed class InstantiatesOnCreated : Component
{
    public string Template = "";

    /// <summary>
    /// Passing SceneObject as parent is what forms the chain of children whose length the depth
    /// test measures.
    /// </summary>
    protected override void Created() => Engine.Instantiate(Engine.Content.LoadTemplate(Template), SceneObject);
}

/// <summary>Loads the named scene at once when created.</summary>
public sealed class LoadsSceneOnCreated : Component
{
    public string Scene = "";

    protected override void Created() => Engine.Scenes.LoadScene(Scene);
}
