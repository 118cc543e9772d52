// Writes the golden file of the math library: every catalogued function evaluated on inputs drawn
// from the seeded generator. Run by hand after a deliberate change of results, review the diff of
// the per-function summary it prints, and commit the file; the tests never regenerate it.
using System.Diagnostics;
using System.Runtime.InteropServices;
using FixedMath.Golden;

var output = args.Length > 0 ? args[0] : Path.Combine(FindRepositoryRoot(), GoldenFile.RelativePath);
Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);

var perFunction = new SortedDictionary<string, (int Lines, int Throwing)>(StringComparer.Ordinal);
var lines = new List<GoldenLine>();
foreach (var line in GoldenCatalog.Generate())
{
    lines.Add(line);
    var (count, throwing) = perFunction.GetValueOrDefault(line.Name);
    perFunction[line.Name] = (count + 1, throwing + (line.Expected.StartsWith('!') ? 1 : 0));
}

var header = new[]
{
    "golden vectors of the battle math library: name<TAB>input fields<TAB>expected output fields",
    "fields: integers in decimal (raw fixed-point values), fXXXXXXXX float bits, dXXXXXXXXXXXXXXXX double bits,",
    "  decimals in invariant text, sTEXT percent-escaped text, !Type(param):message for a thrown exception,",
    "  NaNs with every bit: a computed result is the canonical f7FC00000 / d7FF8000000000000,",
    "  a stored input read back keeps its own bits",
    $"seed 0x{GoldenCatalog.Seed:X16}; {lines.Count} lines over {perFunction.Count} functions",
    $"library source: {LibrarySourceVersion()}",
    $"written by tools/golden_gen on {RuntimeInformation.OSArchitecture} ({RuntimeInformation.RuntimeIdentifier}); regenerate only on a reviewed change of results",
};
GoldenFile.Write(output, header, lines);

foreach (var (name, (count, throwing)) in perFunction)
{
    Console.WriteLine($"{name,-36} {count,6} lines{(throwing > 0 ? $", {throwing} throwing" : "")}");
}
Console.WriteLine($"wrote {lines.Count} lines to {output} ({new FileInfo(output).Length} bytes)");

// The commit of the math library the results come from, and whether its folder had local changes,
// so a reviewer can tell a file written from work in progress.
static string LibrarySourceVersion()
{
    try
    {
        var commit = Git("log -1 --format=%h -- src/fixedmath").Trim();
        var dirty = Git("status --porcelain -- src/fixedmath").Trim().Length > 0;
        return commit.Length == 0 ? "unknown" : commit + (dirty ? " with uncommitted changes" : "");
    }
    catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
    {
        return "unknown (git not available)";
    }
}

static string Git(string arguments)
{
    var start = new ProcessStartInfo("git", arguments) { RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = FindRepositoryRoot() };
    using var git = Process.Start(start) ?? throw new InvalidOperationException("git did not start");
    var text = git.StandardOutput.ReadToEnd();
    git.WaitForExit();
    return git.ExitCode == 0 ? text : "";
}

static string FindRepositoryRoot()
{
    var dir = new DirectoryInfo(Directory.GetCurrentDirectory());
    while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Launcher.slnx")))
    {
        dir = dir.Parent;
    }
    return dir?.FullName ?? throw new InvalidOperationException("run golden_gen inside the repository (Launcher.slnx not found)");
}
