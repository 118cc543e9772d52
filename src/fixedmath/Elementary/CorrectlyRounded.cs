namespace FixedMath.Elementary;

/// <summary>
/// The library's own double-precision elementary functions, correctly rounded (to nearest, ties to
/// even) over the whole double range, so that every device computes the same bits. Built from IEEE
/// basic operations and integer arithmetic only: special values here, a fast evaluation with a
/// proven error bound where one exists, and the exact-arithmetic path for the rare inputs whose
/// fast result cannot be rounded with certainty.
/// </summary>
internal static partial class CorrectlyRounded
{
    private static readonly double HalfPi = Accurate.PiTimes(1, 2);
    private static readonly double QuarterPi = Accurate.PiTimes(1, 4);
    private static readonly double ThreeQuarterPi = Accurate.PiTimes(3, 4);
    private static readonly double Pi = Accurate.PiTimes(1, 1);
    private static readonly (double Hi, double Lo) InverseLn10 = Accurate.InverseLn10Pair();

    /// <summary>2^-27: below it sin, tan, asin and atan round to x itself and cos to 1.</summary>
    private const double Tiny = 7.450580596923828125e-9;

    private static double NaN => CanonicalNaN.Double;

    private static double Abs(double x) => BitConverter.Int64BitsToDouble(BitConverter.DoubleToInt64Bits(x) & long.MaxValue);

    private static bool IsNegative(double x) => BitConverter.DoubleToInt64Bits(x) < 0;

    /// <summary>magnitude with its sign flipped when sign is negative (the sign of a non-negative magnitude set), without a branch on random signs.</summary>
    private static double WithSignOf(double magnitude, double sign) => BitConverter.Int64BitsToDouble(
        BitConverter.DoubleToInt64Bits(magnitude) ^ (BitConverter.DoubleToInt64Bits(sign) & long.MinValue));
}
