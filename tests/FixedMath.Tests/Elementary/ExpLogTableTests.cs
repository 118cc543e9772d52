using FixedMath.Elementary;

namespace FixedMath.Tests.Elementary;

/// <summary>
/// The facts the error bounds of exp, ln and log10 rest on and no vector could show, since a broken
/// one only moves results by 2^-70 or so, which mostly still round right: the reduced r stays in its
/// range and is exact, the heads are short enough for their products and sums to be exact, and the
/// exp table built by repeated multiplication equals the one from the series.
/// </summary>
public sealed class ExpLogTableTests
{
    [Fact]
    public void Every_logarithm_step_keeps_r_small_exact_and_below_its_table_head()
    {
        foreach (var table in new[] { QuickExpLog.LogTable, QuickExpLog.Log10Table })
        {
            // log10 adds r/ln 10 to its head.
            double scale = table == QuickExpLog.LogTable ? 1 : 1 / Math.Log(10);
            int aroundOne = 0;
            for (int i = 0; i < QuickExpLog.LogSize; i++)
            {
                var entry = table[i];
                Assert.True(OnGrid(entry.Inv, 12) && SignificantBits(entry.Inv) <= 13, $"1/c of step {i}: {entry.Inv:R}");
                Assert.True(OnGrid(entry.Hi, 42), $"head of step {i}: {entry.Hi:R}");

                // The step's first and last mantissa, as the reduction cuts them from the bits.
                long first = QuickExpLog.ReductionOffset + ((long)i << (52 - QuickExpLog.LogBits));
                long last = first + (1L << (52 - QuickExpLog.LogBits)) - 1;
                double r = 0;
                foreach (long bits in new[] { first, last })
                {
                    double z = BitConverter.Int64BitsToDouble(bits);
                    double head = BitConverter.Int64BitsToDouble(bits & QuickExpLog.HeadMask);
                    // A fused product minus its rounded value is that rounding's error: zero when exact.
                    Assert.Equal(0, Math.FusedMultiplyAdd(head, entry.Inv, -(head * entry.Inv)));
                    Assert.Equal(0, Math.FusedMultiplyAdd(z - head, entry.Inv, -((z - head) * entry.Inv)));
                    r = Math.Max(r, Math.Abs(Math.FusedMultiplyAdd(z, entry.Inv, -1)));
                }

                if (entry.Hi == 0)
                {
                    aroundOne++;
                    Assert.True(entry.Inv == 1 && entry.Lo == 0 && r <= Math.ScaleB(1, -10), $"step {i} around 1: 1/c {entry.Inv:R}, r {r:R}");
                }
                else
                {
                    Assert.True(r <= Math.Pow(2, -9.86) && r * scale < Math.Abs(entry.Hi), $"step {i}: r {r:R} against head {entry.Hi:R}");
                }
            }

            Assert.Equal(1, aroundOne);
        }
    }

    [Fact]
    public void The_reduction_constants_are_short_enough_for_exact_products()
    {
        // ln 2 and log10 2 times any exponent (|E| ≤ 1076), exp's ln 2/1024 pieces times |k| < 2^20 and 2^21.
        Assert.True(OnGrid(QuickExpLog.Ln2Hi, 42) && OnGrid(QuickExpLog.Lg2Hi, 42));
        Assert.True(SignificantBits(QuickExpLog.ExpC1) <= 33);
        Assert.True(SignificantBits(FastExpLog.C1) <= 32 && SignificantBits(FastExpLog.C2) <= 32);
        Assert.True(Math.Abs(FastExpLog.C3) < Math.ScaleB(1, -74));
    }

    [Fact]
    public void The_exp_table_built_by_repeated_multiplication_matches_the_series()
    {
        for (int j = 0; j < QuickExpLog.ExpSize; j++)
        {
            var (hi, lo) = Accurate.Exp2Fraction(j, QuickExpLog.ExpSize);
            Assert.True(QuickExpLog.ExpTable[j].Hi == hi && QuickExpLog.ExpTable[j].Lo == lo, $"2^({j}/1024)");
        }
    }

    private static bool OnGrid(double v, int bits) => Math.ScaleB(v, bits) == Math.Round(Math.ScaleB(v, bits));

    private static int SignificantBits(double v)
    {
        long mantissa = (BitConverter.DoubleToInt64Bits(v) & 0xFFFFFFFFFFFFF) | (1L << 52);
        return 53 - (int)long.TrailingZeroCount(mantissa);
    }
}
