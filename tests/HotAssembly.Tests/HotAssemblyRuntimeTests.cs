/*
 * Checks how the runtime loads game code from package assets, supplements metadata and refuses
 * what it cannot accept. Each test gets a fresh headless engine and a package holding the test
 * game, real and generated assemblies, and bytes that are no assembly at all. A test fetches bytes
 * through the package, hands them to a HotAssemblyRuntime of its own and reads back Loaded and
 * Supplemented, which show whether the call took effect.
 */
using System.Runtime.Loader;
using Engine;
using FixedMath;

namespace HotAssembly.Tests;

public sealed class HotAssemblyRuntimeTests : IDisposable
{
    private static readonly string EngineFile = typeof(GameEngine).Assembly.Location;
    /// <summary>
    /// Taken from the folder of the running core library, so the image belongs to the same runtime
    /// that executes the tests.
    /// </summary>
    private static readonly string MscorlibFile = Path.Combine(Path.GetDirectoryName(typeof(object).Assembly.Location)!, "mscorlib.dll");

    private readonly HeadlessHost _host = new();
    private readonly GamePackage _package = new(new Dictionary<string, byte[]>
    {
        ["assembly-csharp.dll.bytes"] = GamePackage.TestGameBytes(),
        ["mscorlib.dll.bytes"] = File.ReadAllBytes(MscorlibFile),
        ["engine.dll.bytes"] = File.ReadAllBytes(EngineFile),
        ["engine-other-version.dll.bytes"] = GamePackage.EmptyAssembly("Engine", new Version(9, 9, 9, 9)),
        ["unknown.dll.bytes"] = GamePackage.EmptyAssembly("NoAssemblyOfThisName", new Version(1, 0)),
        ["not-an-assembly.bytes"] = "MZ but nothing else"u8.ToArray(),
        ["empty.bytes"] = [],
    });

    public void Dispose()
    {
        _package.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void The_game_loads_from_package_bytes_and_its_components_build_from_scene_data_with_the_launchers_own_types()
    {
        var runtime = new HotAssemblyRuntime(_host.Engine);
        var game = runtime.LoadAssembly(_package.Asset("assembly-csharp.dll.bytes"));

        Assert.Same(AssemblyLoadContext.GetLoadContext(game), AssemblyLoadContext.GetLoadContext(runtime.Loaded.Single()));
        Assert.NotSame(AssemblyLoadContext.Default, AssemblyLoadContext.GetLoadContext(game));
        var marcherType = game.GetType("HotAssembly.TestGame.Marcher", throwOnError: true)!;
        // The same Type object is required, not just an equal name: if the game's load context
        // brought its own copy of the math or engine assembly, the cast to Fix32 below would fail
        // and the engine would not see a Marcher as a Component.
        Assert.Same(typeof(Fix32), marcherType.GetField("Position")!.FieldType);
        Assert.Same(typeof(Component), marcherType.BaseType);

        var scene = SceneDocument.Parse(System.Text.Encoding.UTF8.GetBytes("""
            { "objects": [ { "name": "Unit", "components": [ { "type": "HotAssembly.TestGame.Marcher", "fields": { "Speed": 3 } } ] } ] }
            """), "scenes/Battle.scene.json");
        _host.Engine.Scenes.LoadScene(scene);
        _host.Step(2);

        var marcher = _host.Find("Unit")!.Components.Single();
        Assert.Same(marcherType, marcher.GetType());
        Assert.Equal(1, marcherType.GetField("CreatedCount")!.GetValue(marcher));
        var position = (Fix32)marcherType.GetField("Position")!.GetValue(marcher)!;
        // At Speed 3, one tick gives 3 and two give 6. Asking for at least 3 keeps the test
        // independent of whether the first step already ticks the component.
        Assert.True(position >= new Fix32(3), $"the unit should have marched, it stands at {position}");
    }

    [Fact]
    public void Loading_the_same_build_again_reuses_it_and_another_build_under_the_same_name_is_refused()
    {
        var runtime = new HotAssemblyRuntime(_host.Engine);
        var first = runtime.LoadAssembly(_package.Asset("assembly-csharp.dll.bytes"));
        // The asset is fetched a second time; the same Assembly object must come back, and Loaded
        // must not list it twice.
        Assert.Same(first, runtime.LoadAssembly(_package.Asset("assembly-csharp.dll.bytes")));
        Assert.Single(runtime.Loaded);

        // These are the bytes of the very engine file that is running, and they are still refused
        // as game code.
        var launcherOwn = Assert.Throws<HotAssemblyException>(() => runtime.LoadAssembly(_package.Asset("engine.dll.bytes")));
        Assert.Contains("the launcher runs itself", launcherOwn.Message);
    }

    public static TheoryData<string, MetadataMode, MetadataResult> Supplements => new()
    {
        { "mscorlib.dll.bytes", MetadataMode.SuperSet, MetadataResult.Ok },
        { "mscorlib.dll.bytes", MetadataMode.Exact, MetadataResult.Ok },
        { "engine.dll.bytes", MetadataMode.Exact, MetadataResult.Ok },
        { "engine-other-version.dll.bytes", MetadataMode.SuperSet, MetadataResult.Ok },
        { "engine-other-version.dll.bytes", MetadataMode.Exact, MetadataResult.IdentityMismatch },
        { "unknown.dll.bytes", MetadataMode.Exact, MetadataResult.NoRunningAssembly },
        { "not-an-assembly.bytes", MetadataMode.SuperSet, MetadataResult.NotAnAssembly },
        { "empty.bytes", MetadataMode.Exact, MetadataResult.NotAnAssembly },
    };

    [Theory, MemberData(nameof(Supplements))]
    public void Supplementing_metadata_reads_the_image_and_in_exact_mode_compares_it_with_the_running_assembly(
        string asset, MetadataMode mode, MetadataResult expected)
    {
        var runtime = new HotAssemblyRuntime(_host.Engine);
        Assert.Equal(expected, runtime.SupplementMetadata(_package.Asset(asset), mode));
        // A refused image must leave no entry behind, and even an accepted one must not count as
        // loaded game code.
        Assert.Equal(expected == MetadataResult.Ok ? 1 : 0, runtime.Supplemented.Count);
        Assert.Empty(runtime.Loaded);
    }

    [Fact]
    public void Bytes_that_are_not_an_assembly_never_reach_the_loader_and_calls_from_a_worker_thread_are_refused()
    {
        var runtime = new HotAssemblyRuntime(_host.Engine);
        var bad = Assert.Throws<HotAssemblyException>(() => runtime.LoadAssembly(_package.Asset("not-an-assembly.bytes")));
        Assert.Contains("\"not-an-assembly.bytes\" is not a managed assembly image", bad.Message);
        Assert.Empty(runtime.Loaded);

        var game = _package.Asset("assembly-csharp.dll.bytes");
        Exception? error = null;
        // The asset was fetched on the test's own thread, so LoadAssembly is the only call the
        // worker makes. Record.Exception carries the error back, as an exception escaping a
        // thread's delegate would end the test process.
        var worker = new Thread(() => error = Record.Exception(() => runtime.LoadAssembly(game)));
        worker.Start();
        worker.Join();
        Assert.IsType<WrongThreadException>(error);
        Assert.Empty(runtime.Loaded);
    }
}
