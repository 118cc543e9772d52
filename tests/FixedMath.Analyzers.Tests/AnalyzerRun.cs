using System.Collections.Immutable;
using System.Text.RegularExpressions;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Testing;
using Microsoft.CodeAnalysis.Testing;

namespace FixedMath.Analyzers.Tests;

/// <summary>
/// Runs the determinism analyzer on sources written with the testing framework's markup
/// (<c>{|FXD001:text|}</c> marks where a diagnostic is expected). The code compiles against this
/// process's own runtime and the real simulation layer and engine, so no reference pack is fetched.
/// </summary>
internal static class AnalyzerRun
{
    internal static readonly ImmutableArray<MetadataReference> References = LoadReferences();

    internal static Task Expect(IEnumerable<(string Path, string Source)> sources, string? editorConfig = null, string? globalConfig = null)
    {
        var test = new CSharpAnalyzerTest<DeterminismAnalyzer, DefaultVerifier>
        {
            ReferenceAssemblies = new ReferenceAssemblies("net10.0"),
        };
        test.TestState.AdditionalReferences.AddRange(References);
        foreach (var (path, source) in sources) test.TestState.Sources.Add((path, source));
        if (editorConfig is not null) test.TestState.AnalyzerConfigFiles.Add(("/.editorconfig", editorConfig));
        if (globalConfig is not null) test.TestState.AnalyzerConfigFiles.Add(("/.globalconfig", globalConfig));
        return test.RunAsync();
    }

    /// <summary>The same source with every expectation removed: what unmarked code must compile to, with no diagnostic.</summary>
    internal static string WithoutMarkup(string source) => Regex.Replace(source, @"\{\|FXD\d{3}:|\|\}", "");

    private static ImmutableArray<MetadataReference> LoadReferences()
    {
        var runtime = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        var runtimeFiles = Directory.GetFiles(runtime, "System*.dll").Append(Path.Combine(runtime, "mscorlib.dll")).Append(Path.Combine(runtime, "netstandard.dll"));
        var layer = new[] { typeof(Fix32).Assembly, typeof(BattleLogic.StateMachine.StateMachine<>).Assembly, typeof(Engine.FrameTime).Assembly }.Select(a => a.Location);
        return [.. runtimeFiles.Concat(layer).Where(IsManaged).Select(f => (MetadataReference)MetadataReference.CreateFromFile(f))];
    }

    private static bool IsManaged(string file)
    {
        try { System.Reflection.AssemblyName.GetAssemblyName(file); return true; }
        catch (BadImageFormatException) { return false; }
    }
}
