/*
 * Compiles a small game in memory, packs it with its own symbols, none or those of another build,
 * and loads it through HotAssemblyRuntime. The loaded method is then made to throw, and the stack
 * trace shows whether file and line were available. Warnings logged by the host are collected from
 * the constructor on, so the test can also check that only foreign symbols cause one.
 */
using System.Diagnostics;
using System.Reflection;
using Engine;
using TestSupport;

namespace HotAssembly.Tests;

/// <summary>Game code loaded with its portable PDB shows file and line in its stack frames; symbols of another build are left out, with a warning.</summary>
public sealed class GameSymbolsTests : IDisposable
{
    private const string Source = """
        namespace LaneDefense
        {
            public static class Waves
            {
                public static void Spawn(int lane)
                {
                    if (lane > 2) throw new System.ArgumentOutOfRangeException(nameof(lane), "only lanes 0 to 2");
                }
            }
        }
        """;

    private readonly HeadlessHost _host = new();
    private readonly List<string> _warnings = new();

    public GameSymbolsTests() => _host.Engine.Log.MessageReceived += (m, _, t) => { if (t == LogType.Warning) _warnings.Add(m); };

    public void Dispose() => _host.Dispose();

    public static TheoryData<string, string?> Builds => new()
    {
        { "its own symbols", "/src/LaneDefense/Waves.cs:line 7" },
        { "no symbols", null },
        { "symbols of another build", null },
    };

    [Theory, MemberData(nameof(Builds))]
    public void A_game_frame_shows_file_and_line_only_with_the_symbols_of_its_own_build(string symbols, string? frame)
    {
        var (image, pdb) = GameCompiler.CompileWithSymbols("LaneDefense", new Version(1, 0), Source, "/src/LaneDefense/Waves.cs");
        // The appended comment leaves code and line numbers as they were but makes this another
        // build. These symbols would give a plausible line, so they have to be refused by
        // identity.
        var (_, otherPdb) = GameCompiler.CompileWithSymbols("LaneDefense", new Version(1, 0), Source + "\n// edited", "/src/LaneDefense/Waves.cs");
        var files = new Dictionary<string, byte[]> { ["assembly-csharp.dll.bytes"] = image };
        if (symbols != "no symbols") files["assembly-csharp.pdb.bytes"] = symbols == "its own symbols" ? pdb : otherPdb;
        using var package = new GamePackage(files);
        var runtime = new HotAssemblyRuntime(_host.Engine, collectible: true);

        var game = runtime.LoadAssembly(package.Asset("assembly-csharp.dll.bytes"), symbols == "no symbols" ? null : package.Asset("assembly-csharp.pdb.bytes"));
        var spawn = game.GetType("LaneDefense.Waves", throwOnError: true)!.GetMethod("Spawn")!;
        // Lane 5 is above 2, so Spawn throws. Reflection wraps the exception, and the inner one
        // carries the game's own stack frames.
        var thrown = Assert.Throws<TargetInvocationException>(() => spawn.Invoke(null, [5])).InnerException!;

        string top = thrown.StackTrace!.Split('\n')[0];
        Assert.Contains("LaneDefense.Waves.Spawn(Int32 lane)", top);
        if (frame is null) Assert.DoesNotContain(":line", top);
        else Assert.EndsWith(frame, top.TrimEnd());
        // The whole list is compared: foreign symbols give exactly this one warning, while
        // matching or absent symbols give none.
        Assert.Equal(symbols == "symbols of another build"
            ? ["symbols \"assembly-csharp.pdb.bytes\" are not loaded with \"assembly-csharp.dll.bytes\": they belong to another build of the assembly; stack traces of the game show no file or line"]
            : [], _warnings);
        // GetFileLineNumber returns 0 when no line is known, so the comparison with 7 holds only
        // for the game's own symbols.
        Assert.Equal(frame is not null, new StackTrace(thrown, fNeedFileInfo: true).GetFrame(0)!.GetFileLineNumber() == 7);
    }
}
