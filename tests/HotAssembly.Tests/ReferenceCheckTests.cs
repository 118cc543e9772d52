/*
 * Checks that a game is refused at load when it needs something the running assemblies do not
 * offer, and accepted when all its references can be met. The refusal tests compile a stub
 * library, compile a game against it and pack the game alone, so its references have to be met by
 * what the process really has. Two further tests guard against refusing too much: one loads a game
 * built on a matching stub, the other runs ReferenceCheck over the assemblies of the framework and
 * of the test folder.
 */
using System.Reflection;
using System.Runtime.Loader;
using Engine;
using TestSupport;

namespace HotAssembly.Tests;

/// <summary>
/// A game built against another engine is refused before any of its code runs, with the first
/// reference the launcher cannot meet and the versions; the games compiled here are real images.
/// </summary>
public sealed class ReferenceCheckTests : IDisposable
{
    /// <summary>
    /// Stubs get this version unless a row sets its own, so that a difference in members, and not
    /// in version, is what gets reported.
    /// </summary>
    private static readonly Version Running = GameCompiler.VersionOf(typeof(GameEngine).Assembly);

    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>The engine as a developer's machine had it, and a game using what it has.</summary>
    public static TheoryData<string, Version?, string, string, string> Mistakes => new()
    {
        {
            "a later engine", new Version(9, 9, 9, 0),
            "namespace Engine { public abstract class Component { protected virtual void Tick() { } } }",
            "public sealed class LaneDirector : Engine.Component { protected override void Tick() { } }",
            $"was built against Engine 9.9.9.0, the launcher provides Engine {Running}"
        },
        {
            "one more method", null,
            "namespace Engine { public abstract class Component { public void Glow(int strength) { } } }",
            "public sealed class LaneDirector : Engine.Component { public void Start() => Glow(3); }",
            $"uses method System.Void Engine.Component.Glow(System.Int32) of Engine {Running}, which the launcher's Engine {Running} does not have"
        },
        {
            "a generic method of another shape", null,
            "namespace Engine { public abstract class Component { } public sealed class SceneObject { public T GetComponent<T>(bool deep) where T : class => null; } }",
            "public sealed class LaneDirector { public object Find(Engine.SceneObject o) => o.GetComponent<LaneDirector>(true); }",
            "uses method !!0 Engine.SceneObject.GetComponent(System.Boolean)"
        },
        {
            "one more type", null,
            "namespace Engine { public sealed class Lane { } }",
            "public sealed class LaneDirector { public object Make() => new Engine.Lane(); }",
            $"uses type Engine.Lane of Engine {Running}, which the launcher's Engine {Running} does not have"
        },
        {
            "one more field", null,
            "namespace Engine { public sealed class World { public static int Lanes; } }",
            "public sealed class LaneDirector { public int Count() => Engine.World.Lanes; }",
            "uses field System.Int32 Engine.World.Lanes"
        },
    };

    /// <summary>
    /// The first row differs by version; the others have none of their own and differ by a single
    /// method, generic signature, type or field. The generic row calls GetComponent with a bool
    /// parameter, so finding a method of that name is not enough: the signature has to match too.
    /// </summary>
    [Theory, MemberData(nameof(Mistakes))]
    public void A_game_built_against_another_engine_is_refused_before_its_code_runs_naming_the_first_missing_reference(
        string mistake, Version? engineVersion, string engineSource, string gameSource, string refusal)
    {
        // The stub serves only as a reference for the compiler. It is not put into the package, so
        // the runtime compares the game with the real engine.
        var engine = GameCompiler.Compile("Engine", engineVersion ?? Running, engineSource);
        var game = GameCompiler.Compile("LaneDefense", new Version(1, 0), "namespace LaneDefense.View { " + gameSource + " }", engine);
        using var package = new GamePackage(new Dictionary<string, byte[]> { ["assembly-csharp.dll.bytes"] = game });
        var runtime = new HotAssemblyRuntime(_host.Engine, collectible: true);

        var ex = Assert.Throws<HotAssemblyException>(() => runtime.LoadAssembly(package.Asset("assembly-csharp.dll.bytes")));

        // The message is checked in three pieces: the asset and game it concerns, the row's own
        // reason, and the advice at the end.
        Assert.StartsWith("asset \"assembly-csharp.dll.bytes\": the game assembly LaneDefense ", ex.Message);
        Assert.Contains(refusal, ex.Message);
        Assert.EndsWith("rebuild the game against the launcher's assemblies", ex.Message);
        // A refused game must leave no trace in the list of loaded assemblies.
        Assert.Empty(runtime.Loaded);
        // The label only names the row in the test output; this line gives the parameter a use in
        // the test body.
        Assert.False(string.IsNullOrEmpty(mistake));
    }

    [Fact]
    public void A_game_that_references_a_library_the_launcher_lacks_is_refused_naming_it()
    {
        var shared = GameCompiler.Compile("LaneDefense.Shared", new Version(2, 1), "namespace LaneDefense.Shared { public static class Lanes { public const int Count = 5; public static int Width() => 3; } }");
        var game = GameCompiler.Compile("LaneDefense", new Version(1, 0), "public static class Board { public static int W() => LaneDefense.Shared.Lanes.Width(); }", shared);
        using var package = new GamePackage(new Dictionary<string, byte[]> { ["assembly-csharp.dll.bytes"] = game });

        var ex = Assert.Throws<HotAssemblyException>(() => new HotAssemblyRuntime(_host.Engine, collectible: true).LoadAssembly(package.Asset("assembly-csharp.dll.bytes")));
        Assert.Contains("references LaneDefense.Shared 2.1.0.0, which the launcher does not provide", ex.Message);
    }

    [Fact]
    public void A_game_built_against_an_engine_of_the_same_shape_loads_and_its_components_are_the_engines()
    {
        // The stub carries the running version and declares only members with the real engine's
        // signatures, here GetComponent without parameters. Its bodies are not run; the game
        // merely needs them to compile.
        var engine = GameCompiler.Compile("Engine", Running,
            "namespace Engine { public abstract class Component { protected virtual void Tick() { } } public sealed class SceneObject { public T GetComponent<T>() where T : class => null; } }");
        var game = GameCompiler.Compile("LaneDefense", new Version(1, 0), """
            namespace LaneDefense.View
            {
                public sealed class LaneDirector : Engine.Component
                {
                    public int Lanes = 3;
                    protected override void Tick() { }
                    public object Find(Engine.SceneObject o) => o.GetComponent<LaneDirector>();
                }
            }
            """, engine);
        using var package = new GamePackage(new Dictionary<string, byte[]> { ["assembly-csharp.dll.bytes"] = game });

        var loaded = new HotAssemblyRuntime(_host.Engine, collectible: true).LoadAssembly(package.Asset("assembly-csharp.dll.bytes"));
        // Being the same Type object, and not just one of the same name, shows that the base class
        // was bound to the engine in this process and not to the stub.
        Assert.Same(typeof(Component), loaded.GetType("LaneDefense.View.LaneDirector", throwOnError: true)!.BaseType);
    }

    /// <summary>
    /// The check must never refuse what runs: every assembly this test process runs on, the
    /// framework's and the engine's, is taken as a game built against the very same assemblies.
    /// </summary>
    [Fact]
    public void Every_assembly_the_process_runs_on_passes_the_check()
    {
        // The folder of the assembly that defines object is the folder of the running framework.
        string framework = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        // Both folders can also hold native libraries; files from which no assembly identity can
        // be read are dropped.
        var files = Directory.GetFiles(framework, "*.dll").Concat(Directory.GetFiles(AppContext.BaseDirectory, "*.dll"))
            .Where(f => AssemblyImage.TryReadIdentity(File.ReadAllBytes(f)) is not null).ToList();
        // Guards against an empty success: if the search found few files or none, the loop below
        // would pass without proving anything.
        Assert.True(files.Count > 150, $"only {files.Count} assemblies found");

        var refused = new List<string>();
        foreach (var file in files)
        {
            // Refusals are collected so that a failure can show them together. An exception of
            // another type is not caught and fails the test at once.
            try { ReferenceCheck.Check(File.ReadAllBytes(file), Path.GetFileName(file), Resolve); }
            catch (HotAssemblyException ex) { refused.Add(ex.Message); }
        }
        // A framework assembly may name one the shared folder does not ship (a Windows-only one); none may name a missing member.
        Assert.DoesNotContain(refused, r => !r.Contains("which the launcher does not provide", StringComparison.Ordinal));
    }

    /// <summary>
    /// Looks a name up in the default load context, so a reference is met by the assemblies this
    /// process itself uses. Null stands for a library that cannot be found or loaded; other
    /// exceptions pass through to the test.
    /// </summary>
    private static Assembly? Resolve(string name)
    {
        try { return AssemblyLoadContext.Default.LoadFromAssemblyName(new AssemblyName(name)); }
        catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException) { return null; }
    }
}
