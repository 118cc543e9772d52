using System.Reflection;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;

namespace TestSupport;

/// <summary>
/// Compiles C# in the test, as a game developer's build would: a stand-in for another build of an
/// engine assembly, then a game against it, so a test holds real images built against something
/// other than what the process runs.
/// </summary>
public static class GameCompiler
{
    private static readonly Lazy<MetadataReference[]> Framework = new(() =>
    {
        string folder = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        string[] files = ["System.Private.CoreLib.dll", "System.Runtime.dll"];
        return files.Select(f => (MetadataReference)MetadataReference.CreateFromFile(Path.Combine(folder, f))).ToArray();
    });

    /// <summary>The image of a library named <paramref name="name"/> of <paramref name="version"/>, compiled from <paramref name="source"/>.</summary>
    /// <param name="references">Images it is compiled against, besides the framework.</param>
    public static byte[] Compile(string name, Version version, string source, params byte[][] references) =>
        Emit(name, version, source, "", references, symbols: null);

    /// <summary>The image and its portable PDB; the source's file is named <paramref name="sourcePath"/> in the symbols.</summary>
    public static (byte[] Image, byte[] Pdb) CompileWithSymbols(string name, Version version, string source, string sourcePath, params byte[][] references)
    {
        using var pdb = new MemoryStream();
        var image = Emit(name, version, source, sourcePath, references, pdb);
        return (image, pdb.ToArray());
    }

    /// <summary>The version of an assembly the process runs, so a stand-in can carry the same number.</summary>
    public static Version VersionOf(Assembly assembly) => assembly.GetName().Version!;

    private static byte[] Emit(string name, Version version, string source, string sourcePath, byte[][] references, MemoryStream? symbols)
    {
        var tree = CSharpSyntaxTree.ParseText(source, path: sourcePath, encoding: System.Text.Encoding.UTF8);
        // In a file of its own, so the source's lines are the lines its symbols name.
        var identity = CSharpSyntaxTree.ParseText($"[assembly: System.Reflection.AssemblyVersion(\"{version}\")]", path: "AssemblyInfo.cs", encoding: System.Text.Encoding.UTF8);
        var compilation = CSharpCompilation.Create(name, [tree, identity],
            [.. Framework.Value, .. references.Select(r => MetadataReference.CreateFromImage(r))],
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Disable, deterministic: true));
        using var image = new MemoryStream();
        var result = symbols is null
            ? compilation.Emit(image)
            : compilation.Emit(image, symbols, options: new EmitOptions(debugInformationFormat: DebugInformationFormat.PortablePdb, pdbFilePath: name + ".pdb"));
        if (!result.Success)
            throw new InvalidOperationException($"{name} does not compile: " + string.Join("; ", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        return image.ToArray();
    }
}
