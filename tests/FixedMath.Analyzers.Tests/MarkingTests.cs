/*
 * Checks which marks switch the analyzer on, then that the mark leaves no trace in a built
 * assembly. The first two tests hand named sources, and in the theory also config text, to
 * AnalyzerRun.Expect, where markup in the source states the diagnostics wanted. The last test runs
 * no analyzer: it compiles a marked source in memory, emits it and reads the metadata back.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace FixedMath.Analyzers.Tests;

/// <summary>Which code counts as simulation code: the assembly attribute, with or without namespaces, and the namespace setting.</summary>
public class MarkingTests
{
    /// <summary>
    /// The markup names the rule and the span it must cover, here the identifier speed; with the
    /// markup stripped, the same field asserts that nothing is reported.
    /// </summary>
    private const string Member = "float {|FXD001:speed|};";

    /// <summary>
    /// Matching goes by whole namespace segments: Sim covers Sim.Battle, but Sim.Bat does not,
    /// although the text Sim.Battle starts with it.
    /// </summary>
    public static TheoryData<string, string, string?, string?, bool> Marks => new()
    {
        // name, assembly attribute, .editorconfig, .globalconfig, whether Sim.Battle is simulation code
        { "the whole assembly", "[assembly: SimulationCode]", null, null, true },
        { "its namespace", "[assembly: SimulationCode(\"Sim.Battle\")]", null, null, true },
        { "an enclosing namespace", "[assembly: SimulationCode(\"Sim\")]", null, null, true },
        { "one of several namespaces", "[assembly: SimulationCode(\"Sim.Menu\", \"Sim.Battle\")]", null, null, true },
        { "another namespace", "[assembly: SimulationCode(\"Sim.Menu\")]", null, null, false },
        { "a namespace its name merely starts with", "[assembly: SimulationCode(\"Sim.Bat\")]", null, null, false },
        { "a namespace inside it", "[assembly: SimulationCode(\"Sim.Battle.Rules\")]", null, null, false },
        { "the setting in .editorconfig", "", "root = true\n[*.cs]\nfixedmath_simulation_namespaces = Sim.Menu, Sim.Battle\n", null, true },
        { "the setting in .globalconfig", "", null, "is_global = true\nfixedmath_simulation_namespaces = Sim.Battle\n", true },
        { "the setting for other files", "", "root = true\n[other/*.cs]\nfixedmath_simulation_namespaces = Sim.Battle\n", null, false },
        { "the setting naming another namespace", "", "root = true\n[*.cs]\nfixedmath_simulation_namespaces = Sim.Menu\n", null, false },
        { "nothing", "", null, null, false },
    };

    [Theory]
    [MemberData(nameof(Marks))]
    public async Task Only_marked_code_is_analyzed(string name, string attribute, string? editorConfig, string? globalConfig, bool marked)
    {
        _ = name;
        // Both branches compile the same float field, so a row that expects no mark fails if the
        // analyzer reports anything.
        string member = marked ? Member : AnalyzerRun.WithoutMarkup(Member);
        await AnalyzerRun.Expect([("/Probe.cs", Probe.Source(attribute, member))], editorConfig, globalConfig);
    }

    [Fact]
    public async Task A_marked_namespace_is_analyzed_in_every_file_and_only_there()
    {
        // This float carries no markup, so a diagnostic on it would fail the test.
        const string menu = "namespace Sim.Menu { public class Panel { float width; } }";
        // The mark sits in a file of its own, which shows that it reaches Probe.cs through the
        // assembly and not through the file it is written in.
        await AnalyzerRun.Expect(
        [
            ("/Mark.cs", "[assembly: FixedMath.SimulationCode(\"Sim.Battle\")]"),
            ("/Probe.cs", Probe.Source("", Member)),
            ("/Menu.cs", menu),
        ]);
    }

    [Fact]
    public void The_mark_stays_in_the_compiler_and_never_reaches_the_built_assembly()
    {
        // A game's assembly is checked against what the launcher provides before it runs; the mark must add nothing to check.
        var compilation = CSharpCompilation.Create("Marked",
            [CSharpSyntaxTree.ParseText("[assembly: FixedMath.SimulationCode(\"Sim.Battle\")] namespace Sim.Battle { public class Unit { } }")],
            AnalyzerRun.References, new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        // The attribute must first be visible in the compilation, or its absence from the output
        // below would prove nothing.
        Assert.Contains(compilation.Assembly.GetAttributes(), a => a.AttributeClass?.Name == nameof(SimulationCodeAttribute));

        using var image = new MemoryStream();
        var emitted = compilation.Emit(image);
        Assert.True(emitted.Success, string.Join("\n", emitted.Diagnostics));
        // Emit leaves the stream at its end, and PEReader starts from the current position.
        image.Position = 0;
        using var pe = new PEReader(image);
        var metadata = pe.GetMetadataReader();
        var referencedTypes = metadata.TypeReferences.Select(h => metadata.GetString(metadata.GetTypeReference(h).Name));
        Assert.DoesNotContain(nameof(SimulationCodeAttribute), referencedTypes);
        // Unit uses nothing from FixedMath, so a reference to that assembly could come only from
        // the mark.
        Assert.DoesNotContain(metadata.AssemblyReferences, h => metadata.GetString(metadata.GetAssemblyReference(h).Name) == "FixedMath");
    }
}
