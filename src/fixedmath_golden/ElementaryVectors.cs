using System.Globalization;
using System.IO.Compression;

namespace FixedMath.Golden;

/// <summary>
/// The MPFR vectors of the elementary functions (tools/libm_oracle write), checked bit for bit where
/// no test host runs: on emulated arm64 and with hardware intrinsics off, the library's own functions
/// must give MPFR's correctly rounded result there too.
/// </summary>
public static class ElementaryVectors
{
    public const string RelativePath = "tests/golden/vectors/elementary.mpfr.gz";

    /// <summary>The functions the vectors name, each through the seam the library uses.</summary>
    public static readonly IReadOnlyDictionary<string, Func<double, double, double>> Functions = new Dictionary<string, Func<double, double, double>>(StringComparer.Ordinal)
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

    /// <summary>Every line's result against the library; returns the line count, the mismatch count and the first mismatches.</summary>
    public static (int Lines, int Failed, IReadOnlyList<string> Shown) Check(string path, int show)
    {
        var mismatches = new List<string>();
        int lines = 0, failed = 0;
        foreach (var (name, x, y, expected) in Read(path))
        {
            long got = BitConverter.DoubleToInt64Bits(Functions[name](x, y));
            lines++;
            if (got != expected && failed++ < show)
            {
                mismatches.Add($"{name}({x.ToString("R", CultureInfo.InvariantCulture)}, {y.ToString("R", CultureInfo.InvariantCulture)}): expected 0x{expected:X16}, got 0x{got:X16}");
            }
        }

        return (lines, failed, mismatches);
    }

    /// <summary>The vectors of the file: function, arguments and MPFR's result bits; a malformed line is an error naming it.</summary>
    public static IEnumerable<(string Name, double X, double Y, long Expected)> Read(string path)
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
            if (f.Length is < 3 or > 4 || !Functions.ContainsKey(f[0]))
            {
                throw new InvalidDataException($"{path}: malformed line '{line}'");
            }

            yield return (f[0], Bits(f[1]), f.Length == 4 ? Bits(f[2]) : 0, long.Parse(f[^1], NumberStyles.HexNumber, CultureInfo.InvariantCulture));
        }
    }

    private static double Bits(string hex) =>
        BitConverter.Int64BitsToDouble(long.Parse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture));
}
