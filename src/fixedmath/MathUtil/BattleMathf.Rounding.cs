/*
 * Rounds, clamps and converts floats to integers with fixed results for halves, NaN and
 * out-of-range values. Float and int rounding share RoundHalfToEven, and the int conversions pass
 * a double that is already whole to ToInt32Saturating. Working in double matters there, because
 * int.MaxValue has no exact float.
 */
using FixedMath;

namespace BattleLogic.MathUtil;

public partial struct BattleMathf
{
    /// <summary>
    /// Indexed by the number of decimal places, so its length must match the limit of 15 in Round.
    /// </summary>
    private static readonly double[] PowersOfTen =
    [
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15,
    ];

    public static float Ceil(float f) => CanonicalNaN.Of(MathF.Ceiling(f));

    public static float Floor(float f) => CanonicalNaN.Of(MathF.Floor(f));

    /// <summary>Halves to even, in double precision (−0.5 gives −0).</summary>
    public static float Round(float f) => CanonicalNaN.Of((float)RoundHalfToEven(f));

    /// <summary>Rounds to <paramref name="len"/> decimal places, halves to even, through double precision.</summary>
    public static float Round(float f, int len)
    {
        // The unsigned cast turns a negative len into a huge value, so one test rejects both ends.
        if ((uint)len > 15)
        {
            throw new ArgumentOutOfRangeException("digits");
        }

        double d = f;
        // Doubles this large have no fractional part. Infinities also leave here, while NaN fails
        // the test and goes on.
        if (Math.Abs(d) >= 1e16)
        {
            return (float)d;
        }

        double power = PowersOfTen[len];
        double scaled = RoundHalfToEven(d * power);
        return CanonicalNaN.Of((float)(scaled / power));
    }

    public static int CeilToInt(float f) => ToInt32Saturating(Math.Ceiling((double)f));

    public static int FloorToInt(float f) => ToInt32Saturating(Math.Floor((double)f));

    public static int RoundToInt(float f) => ToInt32Saturating(RoundHalfToEven(f));

    public static long CeilToLong(double f) => FixedConvert.ToInt64Saturating(Math.Ceiling(f));

    /// <summary>
    /// Zero and NaN give 1, never 0.
    /// </summary>
    public static float Sign(float f) => f < 0f ? -1f : 1f;

    public static float Clamp(float value, float min, float max)
    {
        if (value < min)
        {
            return min;
        }

        // A NaN value fails both tests and comes back canonical.
        return value > max ? max : CanonicalNaN.Of(value);
    }

    public static int Clamp(int value, int min, int max)
    {
        if (value < min)
        {
            return min;
        }

        return value > max ? max : value;
    }

    public static float Clamp01(float value)
    {
        if (value < 0f)
        {
            return 0f;
        }

        return value > 1f ? 1f : CanonicalNaN.Of(value);
    }

    private static double RoundHalfToEven(double d)
    {
        double whole = Math.Truncate(d);
        double fraction = d - whole;
        if (d >= 0.0)
        {
            // Exact halves are settled first, since Floor(d + 0.5) would take 2.5 to 3: here 2.5
            // gives 2 and 3.5 gives 4.
            if (fraction == 0.5)
            {
                return IsEven(whole) ? whole : whole + 1.0;
            }

            return Math.Floor(d + 0.5);
        }

        if (fraction == -0.5)
        {
            return IsEven(whole) ? whole : whole - 1.0;
        }

        // Mirrors the positive side: −2.7 gives Ceiling(−3.2) = −3. NaN also ends here and stays
        // NaN.
        return Math.Ceiling(d - 0.5);
    }

    private static bool IsEven(double whole) => whole % 2.0 == 0.0;

    // +infinity lands on the smallest integer, as the runtime of the original devices did.
    private static int ToInt32Saturating(double value)
    {
        if (double.IsNaN(value))
        {
            return 0;
        }

        // Must come before the upper limit test, which would turn +infinity into int.MaxValue.
        if (double.IsPositiveInfinity(value))
        {
            return int.MinValue;
        }

        if (value >= 2147483647.0)
        {
            return int.MaxValue;
        }

        return value <= -2147483648.0 ? int.MinValue : (int)value;
    }
}
