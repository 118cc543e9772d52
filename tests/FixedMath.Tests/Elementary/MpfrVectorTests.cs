using System.Globalization;
using System.IO.Compression;
using FixedMath;

namespace FixedMath.Tests.Elementary;

/// <summary>
/// The committed MPFR vectors (tools/libm_oracle write): every line's result must be the same bits,
/// NaN results as the one canonical NaN. Checked through <c>PlatformMath</c>, the seam the library uses.
/// </summary>
public sealed class MpfrVectorTests
{
    private const string RelativePath = "tests/golden/vectors/elementary.mpfr.gz";

    private static readonly Dictionary<string, Func<double, double, double>> Functions = new(StringComparer.Ordinal)
    {
        ["exp"] = (x, _) => PlatformMath.Exp(x),
        ["log"] = (x, _) => PlatformMath.Log(x),
        ["log10"] = (x, _) => PlatformMath.Log10(x),
        ["sin"] = (x, _) => PlatformMath.Sin(x),
        ["cos"] = (x, _) => PlatformMath.Cos(x),
        ["tan"] = (x, _) => PlatformMath.Tan(x),
        ["asin"] = (x, _) => PlatformMath.Asin(x),
        ["acos"] = (x, _) => PlatformMath.Acos(x),
        ["atan"] = (x, _) => PlatformMath.Atan(x),
        ["atan2"] = PlatformMath.Atan2,
        ["pow"] = PlatformMath.Pow,
    };

    [Fact]
    public void Every_function_returns_MPFRs_correctly_rounded_result_on_every_vector()
    {
        var perFunction = Functions.Keys.ToDictionary(k => k, _ => 0, StringComparer.Ordinal);
        var mismatches = new List<string>();
        foreach (var (name, x, y, expected) in Read(Locate()))
        {
            perFunction[name]++;
            long got = BitConverter.DoubleToInt64Bits(Functions[name](x, y));
            if (got != expected && mismatches.Count < 20)
            {
                mismatches.Add($"{name}({x:R}, {y:R}): expected 0x{expected:X16}, got 0x{got:X16}");
            }
        }

        Assert.Empty(mismatches);
        Assert.All(perFunction, p => Assert.True(p.Value >= 1000, $"{p.Key} has only {p.Value} vectors"));
    }

    internal static IEnumerable<(string Name, double X, double Y, long Expected)> Read(string path)
    {
        using var gzip = new GZipStream(File.OpenRead(path), CompressionMode.Decompress);
        using var reader = new StreamReader(gzip);
        while (reader.ReadLine() is { } line)
        {
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            var f = line.Split('\t');
            double x = Bits(f[1]);
            double y = f.Length == 4 ? Bits(f[2]) : 0;
            yield return (f[0], x, y, long.Parse(f[^1], NumberStyles.HexNumber, CultureInfo.InvariantCulture));
        }
    }

    private static double Bits(string hex) => BitConverter.Int64BitsToDouble(long.Parse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture));

    internal static string Locate()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, RelativePath);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new FileNotFoundException($"{RelativePath} not found above {AppContext.BaseDirectory}");
    }
}
