/*
 * Provides the library's side of the comparison: Evaluate calls the library function of a given
 * name, and Expected turns MPFR's double into the bits that result is held against.
 */
using FixedMath.Elementary;

namespace LibmOracle;

internal static class Ours
{
    /// <summary>
    /// The same name also goes to Mpfr.Evaluate, so both switches need the same cases and the same
    /// input order. One-input functions ignore y.
    /// </summary>
    public static double Evaluate(string name, double x, double y) => name switch
    {
        "sin" => CorrectlyRounded.Sin(x), "cos" => CorrectlyRounded.Cos(x), "tan" => CorrectlyRounded.Tan(x),
        "asin" => CorrectlyRounded.Asin(x), "acos" => CorrectlyRounded.Acos(x), "atan" => CorrectlyRounded.Atan(x),
        "exp" => CorrectlyRounded.Exp(x), "log" => CorrectlyRounded.Log(x), "log10" => CorrectlyRounded.Log10(x),
        "atan2" => CorrectlyRounded.Atan2(x, y), "pow" => CorrectlyRounded.Pow(x, y),
        _ => throw new ArgumentException($"unknown function '{name}'", nameof(name)),
    };

    /// <summary>MPFR's value as the library must return it: its NaNs as the one canonical NaN.</summary>
    public static long Expected(double mpfr) =>
        double.IsNaN(mpfr) ? 0x7FF8000000000000 : BitConverter.DoubleToInt64Bits(mpfr);
}
