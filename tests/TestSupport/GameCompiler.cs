using System.Reflection;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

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
    public static byte[] Compile(string name, Version version, string source, params byte[][] references)
    {
        var tree = CSharpSyntaxTree.ParseText($"[assembly: System.Reflection.AssemblyVersion(\"{version}\")]\n{source}");
        var compilation = CSharpCompilation.Create(name, [tree],
            [.. Framework.Value, .. references.Select(r => MetadataReference.CreateFromImage(r))],
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Disable));
        using var image = new MemoryStream();
        var result = compilation.Emit(image);
        if (!result.Success)
            throw new InvalidOperationException($"{name} does not compile: " + string.Join("; ", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        return image.ToArray();
    }

    /// <summary>The version of an assembly the process runs, so a stand-in can carry the same number.</summary>
    public static Version VersionOf(Assembly assembly) => assembly.GetName().Version!;
}
