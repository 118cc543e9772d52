using System.Numerics;
using FixedMath.Golden;
using TestSupport;

namespace FixedMath.Golden.Tests;

/// <summary>
/// Reviews the committed file itself: the recorded results of the integer rules are recomputed here
/// with exact big-integer arithmetic, independent of the library, so a file written from a faulty
/// build of the library cannot pass as golden.
/// </summary>
public class GoldenFileOracleTests
{
    private static readonly BigInteger TwoPow64 = BigInteger.One << 64;

    private static long Wrap(BigInteger value)
    {
        var r = BigInteger.Remainder(value, TwoPow64);
        if (r < 0)
        {
            r += TwoPow64;
        }
        return (long)(ulong)r;
    }

    private static BigInteger FloorDiv(BigInteger a, BigInteger b)
    {
        var q = BigInteger.DivRem(a, b, out var rem);
        return rem != 0 && (rem < 0) != (b < 0) ? q - 1 : q;
    }

    private static BigInteger Isqrt(BigInteger n)
    {
        if (n < 2)
        {
            return n;
        }
        var x = (BigInteger)Math.Sqrt((double)n);
        while (x * x > n) x--;
        while ((x + 1) * (x + 1) <= n) x++;
        return x;
    }

    /// <summary>Expected output fields for one line, or null when the oracle does not cover that input.</summary>
    private static readonly Dictionary<string, Func<long[], string?>> Oracles = new()
    {
        ["Fix32.Add"] = v => $"{Wrap((BigInteger)v[0] + v[1])}",
        ["Fix32.Sub"] = v => $"{Wrap((BigInteger)v[0] - v[1])}",
        // The raw product wraps to 64 bits first, then shifts arithmetically.
        ["Fix32.Mul"] = v => $"{Wrap((BigInteger)v[0] * v[1]) >> 16}",
        ["Fix32.MulSmall"] = v => $"{Wrap((BigInteger)v[0] * v[1]) >> 16}",
        ["Fix32.Div"] = v => Fix32Div(v[0], v[1]),
        ["Fix32.DivSmall"] = v => Fix32Div(v[0], v[1]),
        ["Fix32.Mod"] = v => v[1] == 0 ? $"{v[0]}" : $"{Wrap(BigInteger.Remainder(v[0], v[1]))}",
        ["Fix64.Mul"] = v => $"{Wrap(FloorDiv((BigInteger)v[0] * v[1], 65536))} {Wrap(FloorDiv((BigInteger)v[0] * v[1], 65536))}",
        ["Fix64.MulSmall"] = v => $"{Wrap(FloorDiv((BigInteger)v[0] * v[1], 65536))}",
        ["Fix64.Div"] = v => Fix64Div(v[0], v[1]),
        ["Fix64.DivSmall"] = v => Fix64Div(v[0], v[1]),
        // Below raw 2^30 the digit-by-digit root is the root of raw × 2^16 rounded to nearest.
        ["Fix64.Sqrt"] = v =>
        {
            if (v[0] < 0)
            {
                return "!ArgumentOutOfRangeException(x):Negative%20value%20passed%20to%20Sqrt";
            }
            if (v[0] >= 1L << 30)
            {
                return null;
            }
            var n = (BigInteger)v[0] << 16;
            var r = Isqrt(n);
            return $"{(n - r * r > r ? r + 1 : r)}";
        },
    };

    private static string Fix32Div(long a, long b)
    {
        if (b == 0)
        {
            return "0";
        }
        var shifted = Wrap((BigInteger)a << 16);
        return $"{Wrap(BigInteger.Divide(shifted, b))}";
    }

    private static string Fix64Div(long x, long y)
    {
        if (y == 0)
        {
            return "!DivideByZeroException";
        }
        var doubled = BigInteger.Divide(BigInteger.Abs(x) << 17, BigInteger.Abs(y));
        var negative = (x < 0) != (y < 0);
        if (doubled >= TwoPow64)
        {
            return negative ? $"{long.MinValue}" : $"{long.MaxValue}";
        }
        var magnitude = (doubled + 1) >> 1;
        return $"{Wrap(negative ? -magnitude : magnitude)}";
    }

    public static TheoryData<string> Functions => new(Oracles.Keys);

    [Theory]
    [MemberData(nameof(Functions))]
    public void Recorded_integer_results_agree_with_exact_arithmetic(string function)
    {
        var oracle = Oracles[function];
        var lines = GoldenFile.Read(GoldenFile.Locate()).Where(l => l.Name == function).ToList();
        Assert.True(lines.Count > 0, $"no golden lines for {function}");

        var wrong = new List<string>();
        var covered = 0;
        foreach (var line in lines)
        {
            var inputs = line.Input.Split(' ').Select(long.Parse).ToArray();
            var expected = oracle(inputs);
            if (expected is null)
            {
                continue;
            }
            covered++;
            if (expected != line.Expected)
            {
                wrong.Add($"{function}({line.Input}): file has {line.Expected}, exact arithmetic gives {expected}");
            }
        }
        Assert.True(covered >= lines.Count / 4, $"the oracle covered only {covered} of {lines.Count} lines");
        Expect.Equal(0, wrong.Count, () => string.Join('\n', wrong.Take(20)));
    }

    [Fact]
    public void Every_recorded_NaN_result_is_the_canonical_NaN_or_a_stored_input_read_back()
    {
        // A NaN with the processor's sign or a payload in a result would hold only on the machine that
        // wrote the file; the library's results are canonical, and only a field that merely stores an
        // input (a constructor, the indexer, a conversion) may hand a caller's NaN back unchanged.
        var wrong = new List<string>();
        var canonical = 0;
        foreach (var line in GoldenFile.Read(GoldenFile.Locate()))
        {
            var inputs = line.Input.Split(' ').ToHashSet(StringComparer.Ordinal);
            foreach (var field in line.Expected.Split(' '))
            {
                if (!IsNaNField(field))
                {
                    continue;
                }
                if (field is "f7FC00000" or "d7FF8000000000000")
                {
                    canonical++;
                }
                else if (!inputs.Contains(field))
                {
                    wrong.Add($"{line.Name}({line.Input}): result NaN {field}");
                }
            }
        }
        Expect.Equal(0, wrong.Count, () => string.Join('\n', wrong.Take(20)));
        Assert.True(canonical > 1000, $"only {canonical} NaN results recorded; the file should exercise NaNs widely");
    }

    private static bool IsNaNField(string field) => field switch
    {
        ['f', ..] when field.Length == 9 && uint.TryParse(field.AsSpan(1), System.Globalization.NumberStyles.AllowHexSpecifier, null, out var bits)
            => float.IsNaN(BitConverter.UInt32BitsToSingle(bits)),
        ['d', ..] when field.Length == 17 && ulong.TryParse(field.AsSpan(1), System.Globalization.NumberStyles.AllowHexSpecifier, null, out var bits)
            => double.IsNaN(BitConverter.UInt64BitsToDouble(bits)),
        _ => false,
    };
}
