/*
 * Yields the fixed inputs that random sampling would seldom hit. A one-input function gets the
 * Common values with 0 as the second input, and log10 gets powers of ten on top. For pow and atan2
 * the hand-picked pairs come first, then Common crossed in both orders with a short list of
 * critical values. Comparison runs the sequence as its own chunk and VectorFile writes it ahead of
 * the random sample. It is produced lazily and in the same order on each call.
 */
namespace LibmOracle;

/// <summary>
/// Fixed inputs of every run: IEEE special values, the edges of the double range, the thresholds of
/// overflow and underflow, exact cases and inputs known to be hard (the double closest to a multiple
/// of π/2, which needs the longest argument reduction, and huge multiples of π).
/// </summary>
internal static class Specials
{
    /// <summary>
    /// Each function gets all of these, also outside its domain: asin(2.0) has to give NaN on both
    /// sides. The four NaNs differ in their bits, while results are compared with one canonical
    /// NaN. Several entries are adjacent doubles on either side of a threshold, so their last
    /// digits matter. Repeated values, such as 5e-324 and double.Epsilon, merely repeat an
    /// evaluation.
    /// </summary>
    private static readonly double[] Common =
    [
        0.0, -0.0, double.PositiveInfinity, double.NegativeInfinity, double.NaN, BitConverter.Int64BitsToDouble(0x7FF0000000000001),
        BitConverter.Int64BitsToDouble(0x7FF8000000000000), BitConverter.Int64BitsToDouble(0x7FF4000000000000),
        double.Epsilon, -double.Epsilon, BitConverter.Int64BitsToDouble(0x000FFFFFFFFFFFFF), 2.2250738585072014e-308,
        -2.2250738585072014e-308, double.MaxValue, -double.MaxValue, 1.0, -1.0, 0.5, -0.5, 2.0, 3.0, 10.0, 0.1,
        1.0000000000000002, 0.99999999999999989, 7.450580596923828125e-9, 7.4505805969238273e-9, 1.4901161193847656e-8,
        5.5511151231257827e-17, 1.1102230246251565e-16, 1e-300, 1e300, 1e22, -1e22, 1e10, 1e15,
        6381956970095103.0 * Pow2(797), -6381956970095103.0 * Pow2(797), 5.319372648326541e+255,
        3.141592653589793, 1.5707963267948966, 0.7853981633974483, 4.71238898038469, 6.283185307179586,
        355.0, 103993.0, 104348.0, 245850922.0, 1.0e-5, 0.70710678118654746, 0.70710678118654757,
        709.782712893384, 709.78271289338397, 709.7827128933841, -708.39641853226408, -745.13321910194111,
        -745.1332191019412, -745.13321910194122, -744.44007192138122, 1e-16, 2.5, 1e5, 1e6,
        100.0, 1000.0, 1e21, 1e23, 0.001, 5e-324, 4.9406564584124654e-324,
    ];

    /// <summary>
    /// Pairs of base and exponent. Around the range limits, (2, 1023) is finite and (2, 1024)
    /// overflows; (2, -1074) is the smallest subnormal, (2, -1074.5) rounds up to it, and (2,
    /// -1075) is a tie that goes to zero. As an example of a halfway case, 100000001² =
    /// 10000000200000001 is odd and lies between 2^53 and 2^54, where doubles are 2 apart.
    /// </summary>
    private static readonly (double X, double Y)[] PowCases =
    [
        (2, 0.5), (4, 0.5), (2.25, 1.5), (2.25, -1.5), (9, 0.5), (0.25, 0.5), (16, 0.25), (16, 0.75), (-8, 1.0 / 3),
        (-2, 3), (-2, -3), (-2, 0.5), (-0.0, -3), (-0.0, -2), (0.0, -3), (-0.0, 3), (-0.0, 0.5), (0.0, -0.5),
        (-1, double.PositiveInfinity), (-1, double.NegativeInfinity), (0.5, double.PositiveInfinity), (0.5, double.NegativeInfinity),
        (2, double.PositiveInfinity), (2, double.NegativeInfinity), (double.NegativeInfinity, 3), (double.NegativeInfinity, -3),
        (double.NegativeInfinity, 2), (double.NegativeInfinity, -2), (double.NegativeInfinity, 0.5), (double.PositiveInfinity, -0.5),
        (double.NaN, 0), (1, double.NaN), (double.NaN, 1), (2, double.NaN), (-1, 0.5), (2, 1024), (2, 1023), (2, -1074), (2, -1075),
        (2, -1074.5), (2, -1073.5), (0.5, 1074), (0.5, 1075), (3, 33), (3, 34), (3, 35), (7, 18), (10, 22), (10, 23), (10, -1),
        (1.0000000000000002, 1e16), (0.99999999999999989, 1e17), (1.0000000000000002, 4.5035996273704960e15),
        (9007199254740991, 2), (9007199254740993, 2), (6, 20.5), (1 + 1.0 / 1024, 3), (1.5, 2), (1.5, 3), (1.5, 0.5),
        (-1.5, 35), (-3, 34), (5e-324, 0.5), (5e-324, -0.5), (5e-324, 2), (double.MaxValue, 0.5), (double.MaxValue, -1),
        (2.0000000000000004, 1023), (4, -537.5), (65536, 1.0 / 16), (4096, 1.0 / 64), (6561, 0.125),
        // Exactly halfway between two doubles: odd squares and cubes of 54 bits, and a root of one.
        (100000001, 2), (100000003, 2), (250001, 3), (62500500001, 1.5), (-250001, 3), (1.0 / 100000001, -2),
    ];

    /// <summary>
    /// Here y comes first. The signs of zeros select the result: (0.0, 0.0) gives 0, (0.0, -0.0)
    /// gives π and (-0.0, -0.0) gives -π.
    /// </summary>
    private static readonly (double Y, double X)[] Atan2Cases =
    [
        (0.0, 0.0), (-0.0, 0.0), (0.0, -0.0), (-0.0, -0.0), (0.0, 1), (-0.0, 1), (0.0, -1), (-0.0, -1), (1, 0.0), (1, -0.0),
        (-1, 0.0), (-1, -0.0), (double.PositiveInfinity, double.PositiveInfinity), (double.PositiveInfinity, double.NegativeInfinity),
        (double.NegativeInfinity, double.PositiveInfinity), (double.NegativeInfinity, double.NegativeInfinity),
        (double.PositiveInfinity, 1), (double.NegativeInfinity, -1), (1, double.PositiveInfinity), (-1, double.PositiveInfinity),
        (1, double.NegativeInfinity), (-1, double.NegativeInfinity), (double.NaN, 1), (1, double.NaN), (5e-324, 1), (5e-324, -1),
        (1, 5e-324), (5e-324, double.MaxValue), (double.MaxValue, 5e-324), (1, 1), (-1, -1), (1e-300, 1e300), (1, -1e-300),
    ];

    /// <summary>
    /// Names are not checked: one that is not special-cased gets the plain Common list.
    /// </summary>
    public static IEnumerable<(double X, double Y)> For(string function)
    {
        if (function == "pow")
        {
            foreach (var c in PowCases)
            {
                yield return c;
            }

            foreach (var x in Common)
            {
                foreach (var y in new[] { 0.0, -0.0, 1, -1, 2, 0.5, -0.5, 3, double.PositiveInfinity, double.NegativeInfinity, double.NaN, 1e300, -1e300 })
                {
                    // Both orders, so each value serves as base and as exponent.
                    yield return (x, y);
                    yield return (y, x);
                }
            }

            // Without this, the one-input loop below would yield Common again with 0 as the
            // exponent.
            yield break;
        }

        if (function == "atan2")
        {
            foreach (var c in Atan2Cases)
            {
                // Tuples convert by position, so Y of the case lands in X of the result, the order
                // that both Evaluate methods expect for atan2.
                yield return c;
            }

            foreach (var a in Common)
            {
                // Zeros, infinities and signs decide the quadrant, and 5e-324 drives the quotient
                // to the ends of the range.
                foreach (var b in new[] { 0.0, -0.0, 1, -1, double.PositiveInfinity, double.NegativeInfinity, double.NaN, 5e-324 })
                {
                    yield return (a, b);
                    yield return (b, a);
                }
            }

            yield break;
        }

        foreach (var x in Common)
        {
            yield return (x, 0);
        }

        if (function is "log10")
        {
            for (int k = 0; k <= 25; k++)
            {
                // Up to 1e22 the power is an exact double, so the logarithm is exactly k. From
                // 1e23 on, and for the negative powers, the parsed value is the nearest double and
                // its logarithm only comes close to a whole number.
                yield return (double.Parse($"1e{k}", System.Globalization.CultureInfo.InvariantCulture), 0);
                yield return (double.Parse($"1e-{k}", System.Globalization.CultureInfo.InvariantCulture), 0);
            }
        }
    }

    /// <summary>
    /// Writes the biased exponent straight into the bits, with a zero fraction, so the power is
    /// exact: 797 becomes 1820. Valid for e from -1022 to 1023; -1023 would give 0 and 1024
    /// infinity.
    /// </summary>
    private static double Pow2(int e) => BitConverter.Int64BitsToDouble((long)(e + 1023) << 52);
}
