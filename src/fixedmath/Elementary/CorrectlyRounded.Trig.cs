namespace FixedMath.Elementary;

internal static partial class CorrectlyRounded
{
    public static double Sin(double x)
    {
        if (!double.IsFinite(x))
        {
            return NaN;
        }

        if (Abs(x) < Tiny)
        {
            return x;
        }

        return TryFastSinOrCos(x, cosine: false, out double result) ? result : Accurate.Sin(x);
    }

    public static double Cos(double x)
    {
        if (!double.IsFinite(x))
        {
            return NaN;
        }

        if (Abs(x) < Tiny)
        {
            return 1.0;
        }

        return TryFastSinOrCos(x, cosine: true, out double result) ? result : Accurate.Cos(x);
    }

    /// <summary>
    /// sin x (or cos x) from the reduction by π/2 when the quick try or the pair evaluation rounds
    /// for sure: in quadrant q the value is ±sin r or ±cos r of the remainder r.
    /// </summary>
    private static bool TryFastSinOrCos(double x, bool cosine, out double result)
    {
        result = 0;
        if (Abs(x) > FastTrig.Limit || !FastTrig.Reduce(x, out double rh, out double rl, out int quadrant))
        {
            return false;
        }

        bool ofRemainderCosine = ((quadrant & 1) == 1) != cosine;
        bool negate = cosine ? quadrant == 1 || quadrant == 2 : quadrant >= 2;
        if (!FastTrig.QuickSinOrCos(rh, rl, ofRemainderCosine, out double hi, out double lo))
        {
            hi = FastTrig.SinOrCos(rh, rl, ofRemainderCosine, out lo);
            if (!DoubleDouble.RoundsTo(hi, lo, Abs(hi) * FastTrig.Error))
            {
                return false;
            }
        }

        result = negate ? -hi : hi;
        return true;
    }

    public static double Tan(double x)
    {
        if (!double.IsFinite(x))
        {
            return NaN;
        }

        if (Abs(x) < Tiny)
        {
            return x;
        }

        if (Abs(x) <= FastTrig.Limit && FastTrig.Reduce(x, out double rh, out double rl, out int quadrant))
        {
            if (FastTrig.QuickTan(rh, rl, (quadrant & 1) == 1, out double quick))
            {
                return quick;
            }

            double sh = FastTrig.SinOrCos(rh, rl, false, out double sl);
            double ch = FastTrig.SinOrCos(rh, rl, true, out double cl);
            // tan = sin/cos, or −cos/sin in odd quadrants; the quotient adds the two relative errors.
            double hi = (quadrant & 1) == 0
                ? DoubleDouble.Divide(sh, sl, ch, cl, out double lo)
                : DoubleDouble.Divide(-ch, -cl, sh, sl, out lo);
            if (DoubleDouble.RoundsTo(hi, lo, Abs(hi) * (3 * FastTrig.Error)))
            {
                return hi;
            }
        }

        return Accurate.Tan(x);
    }
}
