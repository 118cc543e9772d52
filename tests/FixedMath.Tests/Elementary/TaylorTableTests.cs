using FixedMath.Elementary;

namespace FixedMath.Tests.Elementary;

/// <summary>
/// The table facts the plain-double first tries of asin and atan rest on and no vector could show:
/// the stored second coefficient is f''(c)/2 in closed form, the Taylor tail beyond the stored degree
/// stays below 2^-72 of f(c) for every point and |h| ≤ 2^-10, and each stored slope head has at most
/// 26 bits, so its product with the 26-bit cut of h is exact.
/// </summary>
public sealed class TaylorTableTests
{
    public static TheoryData<string> Functions => new() { "asin", "atan" };

    [Theory]
    [MemberData(nameof(Functions))]
    public void Every_table_point_has_the_right_curvature_a_small_tail_and_a_short_head(string function)
    {
        bool asin = function == "asin";
        double[] t = asin ? FastAsin.Table : FastAtan.Table;
        // The differential equations' recurrences: a_{n+2} from a_{n+1} and a_n.
        Func<double, int, double, double, double> next = asin
            ? (c, n, an, an1) => (c * (n + 1) * (2 * n + 1) * an1 + (double)n * n * an) / ((1 - c * c) * (n + 2) * (n + 1))
            : (c, n, an, an1) => -(2 * c * (n + 1) * an1 + n * an) / ((1 + c * c) * (n + 2));
        const double H = 1.0 / 1024;
        const int Degree = TaylorTable.Degree;
        int first = asin ? 4 : 2, last = asin ? TaylorTable.Points / 2 : TaylorTable.Points;
        for (int j = first; j <= last; j++)
        {
            int k = j * TaylorTable.Stride;
            double c = (double)j / TaylorTable.Points;
            double curvature = asin ? c / (2 * Math.Pow(1 - c * c, 1.5)) : -c / ((1 + c * c) * (1 + c * c));
            Assert.True(Math.Abs(t[k + 4] - curvature) <= 1e-14 * Math.Abs(curvature), $"{function} point {j}: a2 {t[k + 4]:R}, expected {curvature:R}");

            double previous = t[k + 2 + Degree - 1], current = t[k + 2 + Degree], tail = 0, power = Math.Pow(H, Degree);
            for (int n = Degree - 1; n < 80; n++)
            {
                double a = next(c, n, previous, current);
                power *= H;
                tail += Math.Abs(a) * power;
                (previous, current) = (current, a);
            }

            Assert.True(tail < Math.ScaleB(t[k], -72), $"{function} point {j}: tail {tail:R} against f(c) {t[k]:R}");
            long mantissa = (BitConverter.DoubleToInt64Bits(t[k + 2]) & 0xFFFFFFFFFFFFF) | (1L << 52);
            Assert.True(long.TrailingZeroCount(mantissa) >= 27, $"{function} point {j}: head {t[k + 2]:R} has more than 26 bits");
        }
    }
}
