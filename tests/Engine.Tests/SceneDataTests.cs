/*
 * Covers the way from JSON scene and template files to live objects: setting fields, resolving
 * references, reporting errors and switching scenes. Each test loads from the host's content, from
 * inline JSON or from a MemorySource, then inspects the objects found in the host. Failures are
 * checked for their wording as well as their type, because the message has to lead an author to
 * the file, object and field. Component types are found by name, so the constructor registers this
 * assembly before anything loads.
 */
using System.Numerics;
using System.Runtime.Loader;

namespace Engine.Tests;

public class SceneDataTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<(string Message, LogType Type)> _engineLog = new();

    public SceneDataTests()
    {
        _host.Engine.Types.Add(typeof(SceneDataTests).Assembly);
        _host.Engine.Log.MessageReceived += (m, _, t) => _engineLog.Add((m, t));
        RecordingComponent.Local = new List<string>();
    }

    public void Dispose()
    {
        // The static list would otherwise go on collecting hooks from later tests on this thread.
        RecordingComponent.Local = null;
        _host.Dispose();
    }

    [Fact]
    public void Template_fields_and_references_are_set_from_the_file()
    {
        var template = _host.Engine.Content.LoadTemplate("LoadingRoot");
        var root = _host.Engine.Instantiate(template);

        var c = root.GetComponent<Controller>()!;
        var check = _host.Component<CheckItem>("LoadingRoot/Panel/Check");
        var download = _host.Component<DownloadItem>("LoadingRoot/Panel/Download");
        // The list is declared by base type and holds two different subclasses, so elements are
        // matched by assignability and keep their order.
        Assert.Equal(new ItemBase[] { check, download }, c.Items);        // components by base type
        Assert.Same(check, Assert.Single(download.Dependencies));        // a list of them
        Assert.Same(download, Assert.Single(c.ReadOnlyItems!));          // behind a collection interface
        Assert.Same(check, c.ByObject);                                   // object reference -> its component
        Assert.Same(_host.Find("LoadingRoot/Panel"), c.Panel);
        Assert.Equal(Mode.Offline, c.Mode);
        Assert.Equal(Mode.Editor, c.Optional);
        Assert.Equal(new ColorRgba(1f, 128 / 255f, 0f, 64 / 255f), c.Tint);
        Assert.Equal(new Vector2(1.5f, -2f), c.Offset);
        Assert.Equal(new Vector3(1, 2, 3), c.Position);
        Assert.True(c.Flag);
        // This is 2^53 + 1. Read through a double it would become 9007199254740992, so the number
        // has to be parsed as an integer.
        Assert.Equal(9007199254740993L, c.Big);                           // beyond double precision
        Assert.Equal(0.25, c.Ratio);
        Assert.Null(c.Note);
        Assert.Equal(3, c.Settings.Retries);
        Assert.Equal("127.0.0.1", c.Settings.Host);
        Assert.Equal(0.5f, check.Rate);
        Assert.Equal(3f, download.Rate);
        Assert.Equal("files", download.Label);                           // [Configured] private field
        Assert.Equal(LayerTable.UI, root.Layer);
        Assert.False(check.SceneObject.ActiveSelf);

        // A second instance is independent of the first.
        var again = _host.Engine.Instantiate(template);
        Assert.NotSame(root, again);
        // Comparing list items, not just roots, shows that references are resolved anew for each
        // instance and do not point into the first one.
        Assert.NotSame(c.Items[0], again.GetComponent<Controller>()!.Items[0]);
    }

    /// <summary>
    /// Each case gives the JSON, the part of the message that locates the entry, and the part that
    /// says what is wrong. List elements are located by index, as in field "Items"[0].
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        {
            "{ 'objects': [ { 'name': 'Root', 'components': [ { 'type': 'Engine.Tests.NoSuchThing' } ] } ] }",
            "object \"Root\" > component Engine.Tests.NoSuchThing", "unknown type"
        },
        {
            "{ 'objects': [ { 'name': 'Root', 'components': [ { 'type': 'Engine.Tests.CheckItem', 'fields': { 'Speed': 1 } } ] } ] }",
            "object \"Root\" > component Engine.Tests.CheckItem > field \"Speed\"", "no configurable field"
        },
        {
            "{ 'objects': [ { 'name': 'Root', 'components': [ { 'type': 'Engine.Tests.DownloadItem', 'fields': { '_notConfigured': 1 } } ] } ] }",
            "field \"_notConfigured\"", "no configurable field"
        },
        {
            "{ 'objects': [ { 'name': 'Root', 'components': [ { 'type': 'Engine.Tests.CheckItem', 'fields': { 'Rate': 'fast' } } ] } ] }",
            "object \"Root\" > component Engine.Tests.CheckItem > field \"Rate\"", "expected a number, found a string"
        },
        {
            "{ 'objects': [ { 'name': 'Root', 'components': [ { 'type': 'Engine.Tests.Controller', 'fields': { 'Mode': 'Online' } } ] } ] }",
            "field \"Mode\"", "\"Online\" is not a value of Mode"
        },
        {
            "{ 'objects': [ { 'name': 'Root', 'components': [ { 'type': 'Engine.Tests.Controller', 'fields': { 'Items': [ { 'ref': 'ghost' } ] } } ] } ] }",
            "field \"Items\"[0]", "dangling reference"
        },
        {
            "{ 'objects': [ { 'name': 'Root', 'components': [ { 'type': 'Engine.Tests.Controller', 'fields': { 'ByObject': { 'ref': 'Root' } } } ] } ] }",
            "field \"ByObject\"", "has no component of type CheckItem"
        },
        {
            "{ 'objects': [ { 'name': 'Root', 'components': [ { 'type': 'Engine.Tests.Controller', 'fields': { 'Tint': '#12' } } ] } ] }",
            "field \"Tint\"", "expected a colour"
        },
        {
            "{ 'objects': [ { 'name': 'Root' }, { 'name': 'Kid', 'parent': 'Nobody' } ] }",
            "object \"Kid\"", "parent \"Nobody\" is not an object listed before it"
        },
        {
            "{ 'objects': [ { 'name': 'Root', 'layer': 'Water' } ] }",
            "object \"Root\" > layer", "no layer named \"Water\""
        },
        {
            "{ 'objects': [ { 'name': 'Root', 'components': [ { 'type': 'Engine.Tests.ItemBase' } ] } ] }",
            "component Engine.Tests.ItemBase", "not a concrete component type"
        },
        { "{ 'objects': [ { 'name': 'A' }, { 'name': 'B' } ] }", "", "exactly one root object" },
        { "{ 'objects': [ { 'name': 'A', 'colour': 1 } ] }", "object \"A\"", "unknown key \"colour\"" },
        { "{ 'objects': [ ", "", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_template_fails_naming_the_file_and_entry_and_leaves_nothing_behind(string json, string entry, string problem)
    {
        // Parsing and instantiating share one lambda, because some cases are bad syntax and others
        // only fail when types and references are looked up.
        var ex = Assert.Throws<SceneDataException>(() =>
            _host.Engine.Instantiate(ObjectTemplate.Parse(Json.Q(json), "templates/Bad.template.json")));
        Assert.StartsWith("templates/Bad.template.json: ", ex.Message);
        Assert.Contains(entry, ex.Message);
        Assert.Contains(problem, ex.Message);
        // Objects built before the bad entry was reached must be gone too, or a failed load would
        // leave half a template in the world.
        Assert.Empty(_host.Engine.World.Roots);
        Assert.Empty(RecordingComponent.Local!);
    }

    [Theory]
    [InlineData("{ 'objects': [ ", 1, 16)]
    [InlineData("{\n  'objects': [\n    { 'name': 'A' x }\n  ]\n}", 3, 19)]
    [InlineData("// a comment\n{ 'objects': [ { 'name': 'A', } ], }\n]", 3, 1)]
    public void Invalid_json_is_reported_at_one_line_counted_from_one(string json, int line, int at)
    {
        var ex = Assert.Throws<SceneDataException>(() => SceneDocument.Parse(Json.Q(json), "scenes/Bad.scene.json"));
        Assert.Contains($"not valid JSON at line {line}, byte {at}: ", ex.Message);
        // The JSON library's own messages end with a position labelled LineNumber that counts from
        // zero, which would contradict the one given here.
        Assert.DoesNotContain("LineNumber", ex.Message);
    }

    [Fact]
    public void A_file_that_starts_with_a_utf8_byte_order_mark_is_read_like_one_without()
    {
        var bytes = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Json.Q("{ 'objects': [ { 'name': 'Root', 'components': [ { 'type': 'Engine.Tests.CheckItem', 'fields': { 'Rate': 4 } } ] } ] }")).ToArray();
        var root = _host.Engine.Instantiate(ObjectTemplate.Parse(bytes, "templates/Bom.template.json"));
        Assert.Equal(4f, root.GetComponent<CheckItem>()!.Rate);
        _host.Engine.Scenes.LoadScene(SceneDocument.Parse(bytes, "scenes/Bom.scene.json"));
        // The scene takes its name from the file name, without the folder and the .scene.json
        // ending.
        Assert.Equal("Bom", _host.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void An_async_scene_load_replaces_the_scenes_at_the_next_frame_and_keeps_the_survivors()
    {
        _host.Engine.Scenes.LoadScene("FirstScene");
        var world = _host.Find("World")!;
        var keeper = _host.Find("Keeper")!;
        var item = world.GetComponent<CheckItem>()!;
        Assert.Equal(2f, item.Rate);
        Assert.Equal(LayerTable.UI, _host.Find("World/Hud")!.Layer);

        var op = _host.Engine.Scenes.LoadSceneAsync("SecondScene");
        Assert.False(op.IsDone);
        // Until the next frame the old scene stays whole, so code that runs after the request can
        // still use its objects.
        Assert.Same(world, _host.Find("World"));

        _host.Step();
        Assert.True(op.IsDone);
        Assert.True(op.Succeeded);
        Assert.False(SceneObject.Exists(world));
        // Components of a destroyed object must count as gone too, even though this test still
        // holds a reference to one.
        Assert.False(Component.Exists(item));
        Assert.True(SceneObject.Exists(keeper));
        Assert.True(keeper.SurvivesSceneChange);
        Assert.NotNull(_host.Find("Arena"));
        Assert.Equal("SecondScene", _host.Engine.Scenes.ActiveSceneName);
        // The object is named Arena, so the lower-case prefix comes from the recorder's Tag, set
        // in the scene file.
        Assert.Contains("arena.first", RecordingComponent.Local!);   // the new scene runs in that same frame
    }

    [Fact]
    public void A_scene_that_cannot_be_built_keeps_the_current_one_and_fails_its_operation()
    {
        _host.Engine.Scenes.LoadScene("SecondScene");
        var arena = _host.Find("Arena")!;

        var broken = _host.Engine.Scenes.LoadSceneAsync("BrokenScene");
        // Both requests are made within one frame, so only the later one is tried. The earlier
        // operation still ends, with an error, so nobody waits on it forever.
        var missing = _host.Engine.Scenes.LoadSceneAsync("NoSuchScene");   // supersedes the first
        _host.Step();

        Assert.True(broken.IsDone);
        Assert.False(broken.Succeeded);
        Assert.Contains("superseded", broken.Error);
        Assert.True(missing.IsDone);
        Assert.False(missing.Succeeded);
        Assert.Contains("no scene named \"NoSuchScene\"", missing.Error);
        Assert.True(SceneObject.Exists(arena));

        // Requested alone this time, so the operation fails for the scene's own fault and not for
        // being superseded.
        var again = _host.Engine.Scenes.LoadSceneAsync("BrokenScene");
        _host.Step();
        Assert.False(again.Succeeded);
        Assert.Contains("scenes/BrokenScene.scene.json", again.Error);
        Assert.Contains("field \"Rate\"", again.Error);
        Assert.Contains(_engineLog, e => e.Type == LogType.Error && e.Message.Contains("BrokenScene"));
        Assert.True(SceneObject.Exists(arena));
        // Nothing of the broken scene may remain beside the one that was kept.
        Assert.Null(_host.Find("Half"));
    }

    [Theory]
    [InlineData("../secrets")]
    [InlineData("sub/scene")]
    [InlineData("/etc/passwd")]
    [InlineData("..")]
    [InlineData("")]
    public void Content_names_cannot_reach_outside_their_source(string name)
    {
        Assert.Throws<ArgumentException>(() => _host.Engine.Content.LoadScene(name));
        // A malformed name throws at the call itself, whereas a well-formed name with no scene
        // behind it gives an operation that fails at the next frame.
        Assert.Throws<ArgumentException>(() => _host.Engine.Scenes.LoadSceneAsync(name));
    }

    [Fact]
    public void Scenes_and_templates_from_an_added_source_are_found_after_the_built_in_ones()
    {
        // Keys join the kind of content and its name, so a scene and a template may share a name.
        _host.Engine.Content.AddSource(new MemorySource(new()
        {
            ["Scene:Remote"] = "{ 'objects': [ { 'name': 'FromRemote' } ] }",
            ["Template:LoadingRoot"] = "{ 'objects': [ { 'name': 'Shadowed' } ] }",
            ["Template:createapp"] = "{ 'objects': [ { 'name': 'App' } ] }",
        }));
        _host.Engine.Scenes.LoadScene("Remote");
        Assert.NotNull(_host.Find("FromRemote"));
        // The source also offers a LoadingRoot whose object is called Shadowed; getting the
        // built-in name shows that an added source cannot replace built-in content.
        Assert.Equal("LoadingRoot", _host.Engine.Instantiate(_host.Engine.Content.LoadTemplate("LoadingRoot")).Name);
        Assert.Equal("App", _host.Engine.Instantiate(_host.Engine.Content.LoadTemplate("createapp")).Name);
    }

    private sealed class PluginContext() : AssemblyLoadContext("engine-test-plugin", isCollectible: true);

    [Fact]
    public void Component_types_of_an_assembly_loaded_at_run_time_become_usable_once_registered()
    {
        const string typeName = "Engine.TestPlugin.PluginComponent";
        // The component refers to its own id, so the reference can only be resolved once the
        // component itself exists.
        var json = $"{{ 'objects': [ {{ 'name': 'Host', 'components': [ {{ 'id': 'p', 'type': '{typeName}', 'fields': {{ 'Greeting': 'hi', 'Peer': {{ 'ref': 'p' }} }} }} ] }} ] }}";
        var template = ObjectTemplate.Parse(Json.Q(json), "templates/Plugin.template.json");

        // The template parsed without complaint; type names are looked up when it is instantiated.
        // That is why the same template object works below, after registration.
        var unknown = Assert.Throws<SceneDataException>(() => _host.Engine.Instantiate(template));
        Assert.Contains("unknown type", unknown.Message);

        var context = new PluginContext();
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "plugins", "Engine.TestPlugin.dll"));
        var assembly = context.LoadFromStream(new MemoryStream(bytes));
        _host.Engine.Types.Add(assembly);

        var obj = _host.Engine.Instantiate(template);
        var component = obj.Components[0];
        Assert.Equal(typeName, component.GetType().FullName);
        // Confirms that the type comes from the assembly loaded here and not from another load of
        // it in the default context.
        Assert.Same(context, AssemblyLoadContext.GetLoadContext(component.GetType().Assembly));
        // Fields are read by reflection because the plugin's type is known here only by its name.
        Assert.Equal("hi", component.GetType().GetField("Greeting")!.GetValue(component));
        Assert.Same(component, component.GetType().GetField("Peer")!.GetValue(component));
        Assert.Equal(1, component.GetType().GetField("CreatedCount")!.GetValue(component));

        obj.Destroy();
        _host.Step();
        // Unregistering follows the object's destruction and the frame after it, so no live
        // component still uses the type. Remove returns true for an assembly that was registered.
        Assert.True(_host.Engine.Types.Remove(assembly));
        Assert.Null(_host.Engine.Types.Find(typeName));
        context.Unload();
    }
}
