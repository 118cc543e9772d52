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

    /// <summary>Every line's result against the library; returns the line count, the mismatch count and the first mismatches.</summary>
    public static (int Lines, int Failed, IReadOnlyList<string> Shown) Check(string path, int show)
    {
        using var gzip = new GZipStream(File.OpenRead(path), CompressionMode.Decompress);
        using var reader = new StreamReader(gzip);
        var mismatches = new List<string>();
        int lines = 0, failed = 0;
        while (reader.ReadLine() is { } line)
        {
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            var f = line.Split('\t');
            if (f.Length is < 3 or > 4 || !Functions.TryGetValue(f[0], out var function))
            {
                throw new InvalidDataException($"{path}: malformed line '{line}'");
            }

            double x = Bits(f[1]), y = f.Length == 4 ? Bits(f[2]) : 0;
            long expected = long.Parse(f[^1], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            long got = BitConverter.DoubleToInt64Bits(function(x, y));
            lines++;
            if (got != expected && failed++ < show)
            {
                mismatches.Add($"{f[0]}({x.ToString("R", CultureInfo.InvariantCulture)}, {y.ToString("R", CultureInfo.InvariantCulture)}): expected 0x{expected:X16}, got 0x{got:X16}");
            }
        }

        return (lines, failed, mismatches);
    }

    private static double Bits(string hex) =>
        BitConverter.Int64BitsToDouble(long.Parse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture));
}
