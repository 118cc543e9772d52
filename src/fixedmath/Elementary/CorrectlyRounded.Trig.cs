/*
 * Computes sine, cosine and tangent in stages of rising cost. The public methods make a quick try,
 * and when it declines they hand over to the matching rare method. That one settles non-finite and
 * tiny arguments, then makes a precise try, and falls back on Accurate.
 */
using System.Runtime.CompilerServices;

namespace FixedMath.Elementary;

internal static partial class CorrectlyRounded
{
    // The ordinary range (2^-27 ≤ |x| ≤ 512) costs one compare; everything else, and every argument
    // whose plain-double value cannot be rounded for sure, goes to a method kept out of line.

    public static double Sin(double x) =>
        FastTrig.InShortRange(x) && FastTrig.TryQuick(x, 0, out double result) ? result : SinRare(x);

    public static double Cos(double x) =>
        FastTrig.InShortRange(x) && FastTrig.TryQuick(x, FastTrig.Quarter, out double result) ? result : CosRare(x);

    public static double Tan(double x) =>
        FastTrig.InShortRange(x) && FastTrig.TryQuickTan(x, out double result) ? result : TanRare(x);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static double SinRare(double x)
    {
        // Must come first: NaN fails both comparisons below and would reach Accurate.Sin.
        if (!double.IsFinite(x))
        {
            return NaN;
        }

        if (Abs(x) < Tiny)
        {
            // Returning x keeps the sign of -0; at 1e-9 the dropped x³/6 is about 1.7e-28, against
            // half an ulp of 1e-25.
            return x;
        }

        return Abs(x) <= FastTrig.LongLimit && FastTrig.TryPrecise(x, 0, out double result) ? result : Accurate.Sin(x);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static double CosRare(double x)
    {
        if (!double.IsFinite(x))
        {
            return NaN;
        }

        if (Abs(x) < Tiny)
        {
            // x²/2 is below 2^-55, under half the 2^-53 gap beneath 1.
            return 1.0;
        }

        return Abs(x) <= FastTrig.LongLimit && FastTrig.TryPrecise(x, FastTrig.Quarter, out double result) ? result : Accurate.Cos(x);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static double TanRare(double x)
    {
        if (!double.IsFinite(x))
        {
            return NaN;
        }

        if (Abs(x) < Tiny)
        {
            return x;
        }

        // Beyond LongLimit the && skips the precise try.
        return Abs(x) <= FastTrig.LongLimit && FastTrig.TryPreciseTan(x, out double result) ? result : Accurate.Tan(x);
    }
}
