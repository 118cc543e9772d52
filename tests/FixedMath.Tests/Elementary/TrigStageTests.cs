using System.Globalization;
using System.Numerics;
using FixedMath.Elementary;

namespace FixedMath.Tests.Elementary;

/// <summary>
/// The stages of sin, cos and tan on their own. The plain-double try answers almost every input, so
/// a fault in the pair stage behind it would go unseen through the public functions; and the
/// exactness of the reduction's and the table's products rests on bit counts no vector could show.
/// </summary>
public sealed class TrigStageTests
{
    // π to 100 digits, written out rather than taken from the library's own series.
    private const string PiDigits =
        "31415926535897932384626433832795028841971693993751058209749445923078164062862089986280348253421170679";

    [Fact]
    public void Each_stage_alone_returns_MPFRs_result_whenever_it_answers_and_the_pair_stage_answers_all_but_hard_cases()
    {
        var mismatches = new List<string>();
        int inRange = 0, pairAnswered = 0, quickAnswered = 0, quickTried = 0;
        foreach (var (name, x, _, expected) in FixedMath.Golden.ElementaryVectors.Read(MpfrVectorTests.Locate()))
        {
            double magnitude = Math.Abs(x);
            if (name is not ("sin" or "cos" or "tan") || !(magnitude >= Math.ScaleB(1, -27) && magnitude <= FastTrig.LongLimit))
            {
                continue;
            }

            inRange++;
            int offset = name == "cos" ? FastTrig.Quarter : 0;
            if (name == "tan" ? FastTrig.TryPreciseTan(x, out double pair) : FastTrig.TryPrecise(x, offset, out pair))
            {
                pairAnswered++;
                Compare("pair", name, x, pair, expected, mismatches);
            }

            if (FastTrig.InShortRange(x))
            {
                quickTried++;
                if (name == "tan" ? FastTrig.TryQuickTan(x, out double quick) : FastTrig.TryQuick(x, offset, out quick))
                {
                    quickAnswered++;
                    Compare("quick", name, x, quick, expected, mismatches);
                }
            }
        }

        Assert.Empty(mismatches);
        Assert.True(inRange >= 1500, $"only {inRange} vectors in range");
        Assert.True(pairAnswered >= inRange - 2, $"the pair stage declined {inRange - pairAnswered} of {inRange}");
        Assert.True(quickAnswered >= quickTried * 0.97, $"the quick stage answered only {quickAnswered} of {quickTried}");
    }

    /// <summary>
    /// Arguments whose value lies within 2^-70 of a rounding boundary (found among seeded angles of
    /// ±10; the first is one of the benchmark's inputs), with MPFR's result: too close for the
    /// plain-double try, close enough that a 2^-70 pair stage left them to the exact path.
    /// </summary>
    [Theory]
    [InlineData("sin", -0.33661902432172397, 0xBFD5239938FA2F1EUL)]
    [InlineData("sin", -9.376144418202408, 0xBFA8E3FBAF07946AUL)]
    [InlineData("sin", 5.95784158257667, 0xBFD474E440BE31CEUL)]
    [InlineData("cos", -0.7144277127061169, 0x3FE82CCBE57070DAUL)]
    [InlineData("cos", 6.262001644941979, 0x3FEFFE2978C0A4E2UL)]
    [InlineData("cos", -3.2892347468478764, 0xBFEFA6E06EFED786UL)]
    [InlineData("tan", -6.596898518780665, 0xBFD4C367E1AC1977UL)]
    [InlineData("tan", -0.25317437492924455, 0xBFD08EF792A47CC0UL)]
    [InlineData("tan", 9.213414974144388, 0xBFCB76F4E0F38BBCUL)]
    public void Values_next_to_a_rounding_boundary_are_left_by_the_quick_stage_and_decided_by_the_pair_stage(string name, double x, ulong expected)
    {
        int offset = name == "cos" ? FastTrig.Quarter : 0;
        Assert.False(name == "tan" ? FastTrig.TryQuickTan(x, out _) : FastTrig.TryQuick(x, offset, out _));
        Assert.True(name == "tan" ? FastTrig.TryPreciseTan(x, out double pair) : FastTrig.TryPrecise(x, offset, out pair));
        Assert.Equal(expected, (ulong)BitConverter.DoubleToInt64Bits(pair));
    }

    [Fact]
    public void The_reduction_pieces_have_the_bits_their_exact_products_need_and_sum_to_pi_over_256()
    {
        Assert.All(new[] { FastTrig.C1, FastTrig.C2 }, c => Assert.True(SignificantBits(c) <= 37, $"{c:R}"));
        Assert.All(new[] { FastTrig.Q1, FastTrig.Q2, FastTrig.Q3, FastTrig.Q4 }, q => Assert.True(SignificantBits(q) <= 29, $"{q:R}"));

        const int scale = 330;
        BigInteger piOver256 = BigInteger.Parse(PiDigits, CultureInfo.InvariantCulture) * BigInteger.Pow(2, scale)
            / BigInteger.Pow(10, PiDigits.Length - 1) / 256;
        BigInteger Sum(params double[] pieces) => pieces.Aggregate(BigInteger.Zero, (s, p) => s + Exact(p, scale));
        Assert.True(BigInteger.Abs(Sum(FastTrig.C1, FastTrig.C2, FastTrig.C3) - piOver256) < BigInteger.Pow(2, scale - 135));
        Assert.True(BigInteger.Abs(Sum(FastTrig.Q1, FastTrig.Q2, FastTrig.Q3, FastTrig.Q4, FastTrig.Q5) - piOver256) < BigInteger.Pow(2, scale - 178));
    }

    [Fact]
    public void The_table_heads_have_26_bits_and_the_quarter_turns_are_exact()
    {
        double[] t = FastTrig.Table;
        for (int i = 0; i < FastTrig.Steps; i++)
        {
            int k = i * FastTrig.Stride;
            Assert.True(SignificantBits(t[k + 2]) <= 26, $"step {i}: cosine head {t[k + 2]:R}");
            Assert.True(Math.Abs(t[k + 3]) <= Math.ScaleB(Math.Abs(t[k + 2]), -26), $"step {i}: tail {t[k + 3]:R}");
        }

        // sin and cos of 0, π/2, π, 3π/2: the steps where the sine is zero need the cosine to be ±1 exactly.
        double[][] quarters = [[0, 0, 1, 0], [1, 0, 0, 0], [0, 0, -1, 0], [-1, 0, 0, 0]];
        for (int q = 0; q < 4; q++)
        {
            Assert.Equal(quarters[q], t.AsSpan(q * FastTrig.Quarter * FastTrig.Stride, FastTrig.Stride).ToArray());
        }
    }

    private static void Compare(string stage, string name, double x, double got, long expected, List<string> mismatches)
    {
        if (BitConverter.DoubleToInt64Bits(got) != expected && mismatches.Count < 20)
        {
            mismatches.Add($"{stage} {name}({x.ToString("R", CultureInfo.InvariantCulture)}): expected 0x{expected:X16}, got 0x{BitConverter.DoubleToInt64Bits(got):X16}");
        }
    }

    private static int SignificantBits(double x)
    {
        long mantissa = (BitConverter.DoubleToInt64Bits(x) & 0xFFFFFFFFFFFFF) | (1L << 52);
        return x == 0 ? 0 : 53 - (int)long.TrailingZeroCount(mantissa);
    }

    /// <summary>x·2^scale for a normal x, exactly (the scale is large enough for every piece).</summary>
    private static BigInteger Exact(double x, int scale)
    {
        long bits = BitConverter.DoubleToInt64Bits(x);
        long mantissa = (bits & 0xFFFFFFFFFFFFF) | (1L << 52);
        int exponent = (int)((bits >> 52) & 0x7FF) - 1075 + scale;
        BigInteger v = exponent >= 0 ? new BigInteger(mantissa) << exponent : new BigInteger(mantissa) >> -exponent;
        return bits < 0 ? -v : v;
    }
}
