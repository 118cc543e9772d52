using System.IO.Compression;
using FixedMath.Elementary;

namespace FixedMath.Tests.Elementary;

/// <summary>
/// The exact path on its own against the MPFR vectors. The fast path answers almost every input, so
/// without this a fault in the rarely taken exact path would go unseen; here it must give MPFR's
/// result on every vector inside its domain (finite, not tiny, not a special or exact case).
/// </summary>
public sealed class ExactPathTests
{
    private static readonly Dictionary<string, Func<double, double, double?>> Exact = new(StringComparer.Ordinal)
    {
        ["exp"] = (x, _) => x is > -745.2 and < 709.8 && Abs(x) > 1e-16 ? Accurate.Exp(x) : null,
        ["log"] = (x, _) => x is > 0 and < double.PositiveInfinity && x != 1 ? Accurate.Log(x) : null,
        ["log10"] = (x, _) => x is > 0 and < double.PositiveInfinity && x != 1 && !IsPowerOfTen(x) ? Accurate.Log10(x) : null,
        ["sin"] = (x, _) => double.IsFinite(x) && Abs(x) > 1e-8 ? Accurate.Sin(x) : null,
        ["cos"] = (x, _) => double.IsFinite(x) && Abs(x) > 1e-8 ? Accurate.Cos(x) : null,
        ["tan"] = (x, _) => double.IsFinite(x) && Abs(x) > 1e-8 ? Accurate.Tan(x) : null,
        ["asin"] = (x, _) => Abs(x) is > 1e-8 and < 1 ? Accurate.Asin(x) : null,
        ["acos"] = (x, _) => Abs(x) < 1 ? Accurate.Acos(x) : null,
        ["atan"] = (x, _) => double.IsFinite(x) && Abs(x) > 1e-8 ? Accurate.Atan(x) : null,
        ["atan2"] = (y, x) => double.IsFinite(x) && double.IsFinite(y) && x != 0 && y != 0 ? Accurate.Atan2(y, x) : null,
        ["pow"] = (x, y) => x > 0 && double.IsFinite(x) && x != 1 && y != 0 && Abs(y) < 1e18 && !CorrectlyRounded.TryExactPow(x, y, out _)
            ? Accurate.PowPositive(x, y) : null,
    };

    [Fact]
    public void The_exact_path_alone_returns_MPFRs_result_on_every_vector_in_its_domain()
    {
        var checkedPerFunction = Exact.Keys.ToDictionary(k => k, _ => 0, StringComparer.Ordinal);
        var mismatches = new List<string>();
        foreach (var (name, x, y, expected) in FixedMath.Golden.ElementaryVectors.Read(MpfrVectorTests.Locate()))
        {
            if (Exact[name](x, y) is not { } value)
            {
                continue;
            }

            checkedPerFunction[name]++;
            long got = BitConverter.DoubleToInt64Bits(value);
            if (got != expected && mismatches.Count < 20)
            {
                mismatches.Add(MpfrVectorTests.Mismatch(name, x, y, expected, got));
            }
        }

        Assert.Empty(mismatches);
        Assert.All(checkedPerFunction, p => Assert.True(p.Value >= 500, $"{p.Key}: only {p.Value} vectors in the exact path's domain"));
    }

    [Theory]
    [InlineData(100000001.0, 2.0, 10000000200000000.0)] // 10000000200000001: 54 bits, halfway, to even
    [InlineData(250001.0, 3.0, 15625187500750000.0)] // 15625187500750001, the same
    [InlineData(62500500001.0, 1.5, 15625187500750000.0)] // that cube again, through a square root
    [InlineData(2.0, -1074.0, double.Epsilon)]
    [InlineData(2.0, -1075.0, 0.0)] // half the smallest subnormal: to even is zero
    [InlineData(0.25, -0.5, 2.0)]
    [InlineData(9.0, 0.5, 3.0)]
    public void Dyadic_powers_are_computed_exactly_and_halfway_cases_go_to_even(double x, double y, double expected)
    {
        Assert.True(CorrectlyRounded.TryExactPow(x, y, out double result));
        Assert.Equal(BitConverter.DoubleToInt64Bits(expected), BitConverter.DoubleToInt64Bits(result));
        Assert.Equal(BitConverter.DoubleToInt64Bits(expected), BitConverter.DoubleToInt64Bits(PlatformMath.Pow(x, y)));
    }

    [Theory]
    [InlineData(3.0, 0.5)] // √3 is irrational
    [InlineData(3.0, -1.0)] // 1/3 is not dyadic
    [InlineData(3.0, 35.0)] // more than 54 bits
    [InlineData(8.0, 0.25)] // 2^(3/4)
    public void Non_dyadic_powers_are_left_to_the_approximations(double x, double y) =>
        Assert.False(CorrectlyRounded.TryExactPow(x, y, out _));

    private static double Abs(double x) => x < 0 ? -x : x;

    private static bool IsPowerOfTen(double x)
    {
        for (double p = 1; p <= 1e22; p *= 10)
        {
            if (p == x)
            {
                return true;
            }
        }

        return false;
    }
}
