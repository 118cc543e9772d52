// Checks every golden line outside the test framework, so the same check runs where no test host
// does (an emulated arm64 process, a runtime with hardware intrinsics switched off).
//   golden_runner [--file PATH] [--elementary PATH] [--exclude NAME]... [--exclude-libm] [--show N]
// --elementary also checks the MPFR vectors of the elementary functions bit for bit.
// Prints the per-function mismatch counts; exit 0 when every compared line matches, 1 on any
// mismatch, 2 when the file cannot be read.
using System.Runtime.InteropServices;
using FixedMath.Golden;

string? file = null;
string? elementary = null;
var show = 20;
var excluded = new HashSet<string>(StringComparer.Ordinal);
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--file" when i + 1 < args.Length:
            file = args[++i];
            break;
        case "--elementary" when i + 1 < args.Length:
            elementary = args[++i];
            break;
        case "--exclude" when i + 1 < args.Length:
            excluded.Add(args[++i]);
            break;
        case "--show" when i + 1 < args.Length && int.TryParse(args[i + 1], out var count):
            show = count;
            i++;
            break;
        case "--exclude-libm":
            excluded.UnionWith(GoldenVerifier.PlatformLibmFunctions);
            break;
        default:
            Console.Error.WriteLine($"unknown argument: {args[i]}");
            return 2;
    }
}

try
{
    file ??= GoldenFile.Locate(Directory.GetCurrentDirectory());
    Console.WriteLine($"golden file {file}, {RuntimeInformation.ProcessArchitecture} ({RuntimeInformation.RuntimeIdentifier})");
    if (excluded.Count > 0)
    {
        Console.WriteLine($"note: not compared here (platform math library may differ in the last bit): {string.Join(", ", excluded.Order(StringComparer.Ordinal))}");
    }
    var report = GoldenVerifier.Check(GoldenFile.Read(file), excluded);
    Console.Write(report.Describe(show));
    var elementaryOk = true;
    if (elementary is not null)
    {
        var (lines, failed, shown) = ElementaryVectors.Check(elementary, show);
        Console.WriteLine($"{lines} elementary-function vectors checked against MPFR's results, {failed} mismatches");
        foreach (var mismatch in shown)
        {
            Console.WriteLine("  " + mismatch);
        }

        elementaryOk = failed == 0;
    }

    if (report.Ok && elementaryOk)
    {
        Console.WriteLine("golden: all compared lines match");
        return 0;
    }
    return 1;
}
catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"golden: cannot read the golden file: {e.Message}");
    return 2;
}
