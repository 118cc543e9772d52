using FixedMath.Elementary;

namespace FixedMath.Tests.Elementary;

/// <summary>
/// The two table facts the arcsine's error bound rests on and no vector could show: the Taylor
/// tail beyond the stored degree stays below 2^-72 of asin c for every point and |h| ≤ 2^-10, and
/// each stored 1/√(1 − c²) head has at most 26 bits, so its product with the 26-bit cut of h is exact.
/// </summary>
public sealed class FastAsinTests
{
    [Fact]
    public void Every_table_point_has_a_small_tail_and_a_short_head()
    {
        double[] t = FastAsin.Table;
        const double H = 1.0 / 1024;
        for (int j = 4; j <= FastAsin.Points / 2; j++)
        {
            int k = j * FastAsin.Stride;
            double c = (double)j / FastAsin.Points;
            // The recurrence continued far past the stored coefficients; all terms are positive.
            double previous = t[k + 2 + FastAsin.Degree - 1], current = t[k + 2 + FastAsin.Degree], tail = 0, power = Math.Pow(H, FastAsin.Degree);
            for (int n = FastAsin.Degree - 1; n < 80; n++)
            {
                double next = (c * (n + 1) * (2 * n + 1) * current + (double)n * n * previous) / ((1 - c * c) * (n + 2) * (n + 1));
                power *= H;
                tail += next * power;
                (previous, current) = (current, next);
            }

            Assert.True(tail < Math.ScaleB(t[k], -72), $"point {j}: tail {tail:R} against asin c {t[k]:R}");
            long mantissa = (BitConverter.DoubleToInt64Bits(t[k + 2]) & 0xFFFFFFFFFFFFF) | (1L << 52);
            Assert.True(long.TrailingZeroCount(mantissa) >= 27, $"point {j}: head {t[k + 2]:R} has more than 26 bits");
        }
    }
}
