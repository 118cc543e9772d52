using System.Numerics;

namespace FixedMath.Elementary;

internal static partial class Accurate
{
    // Each attempt takes finite arguments that the public function has not already answered
    // (specials, tiny arguments, exact cases) and reports whether precision f sufficed.

    private static bool ExpAt(double x, double unused, int f, out double result)
    {
        BigInteger v = Fixed(x, f, out _);
        if (x < 0)
        {
            v = -v;
        }

        return ExpOfFixed(v, 2, f, out result);
    }

    /// <summary>e^w for w known within <paramref name="errW"/> units: w = k·ln 2 + r, e^r by its series, scaled by 2^k.</summary>
    private static bool ExpOfFixed(BigInteger w, long errW, int f, out double result)
    {
        if (w > 710 * One(f))
        {
            result = double.PositiveInfinity;
            return true;
        }

        if (w < -746 * One(f))
        {
            result = 0.0;
            return true;
        }

        BigInteger ln2 = Ln2(f);
        BigInteger k = FloorDivide((w << 1) + ln2, ln2 << 1);
        BigInteger r = w - k * ln2;
        BigInteger e = ExpSeries(r, f, out long errSeries);
        // e^r < 1.5: an error in r of (errW + |k|) units moves the sum by at most twice that.
        long err = errSeries + 2 * (errW + (long)BigInteger.Abs(k) + 1);
        return Decide(e, err, f - (int)k, out result);
    }

    /// <summary>ln x for finite x &gt; 0: x = M·2^E with M in [√½, √2], ln M = 2·atanh((M−1)/(M+1)).</summary>
    private static BigInteger LnFixed(double x, int f, out long err)
    {
        DoubleBits.Decompose(x, out long m, out int e);
        while (m < 1L << 52)
        {
            m <<= 1;
            e--;
        }

        int exponent = e + 52;
        BigInteger mantissa = new BigInteger(m) << (f - 52);
        if ((BigInteger)m * m > BigInteger.One << 105)
        {
            mantissa >>= 1;
            exponent++;
        }

        BigInteger t = ((mantissa - One(f)) << f) / (mantissa + One(f));
        BigInteger atanh = AtanhSeries(t, f, out long errSeries);
        err = 2 * (errSeries + 2) + (exponent < 0 ? -exponent : exponent) + 2;
        return 2 * atanh + exponent * Ln2(f);
    }

    private static bool LogAt(double x, double unused, int f, out double result)
    {
        BigInteger v = LnFixed(x, f, out long err);
        return Decide(v, err, f, out result);
    }

    private static bool Log10At(double x, double unused, int f, out double result)
    {
        BigInteger v = LnFixed(x, f, out long err);
        // 16 more bits of ln 10, so that its error times a result of up to 324 stays below a unit.
        BigInteger q = (v << (f + 16)) / Ln10(f + 16);
        return Decide(q, err + 2, f, out result);
    }

    /// <summary>
    /// x = q·π/2 + r with |r| ≤ π/4 + tiny, exactly: x·2/π from enough bits of 2/π that the product's
    /// fraction is right to f bits even for the largest double, whose bits above are whole turns.
    /// </summary>
    private static BigInteger Reduce(double x, int f, out int quadrant, out long err)
    {
        DoubleBits.Decompose(x, out long m, out int e);
        if (e < -60)
        {
            // |x| < 2^-7 ≤ π/4: nothing to reduce.
            quadrant = 0;
            err = 1;
            BigInteger exactly = Fixed(x, f, out _);
            return x < 0 ? -exactly : exactly;
        }

        BigInteger y = m * Constants.TwoOverPi >> (Constants.Bits - f - e);
        BigInteger q = (y + (One(f) >> 1)) >> f;
        BigInteger fraction = y - (q << f);
        BigInteger r = fraction * HalfPi(f) >> f;
        if (x < 0)
        {
            r = -r;
            q = -q;
        }

        quadrant = (int)(q & 3);
        err = 6;
        return r;
    }

    private static bool SinAt(double x, double unused, int f, out double result)
    {
        BigInteger r = Reduce(x, f, out int quadrant, out long errR);
        SinCosSeries(r, errR, f, out var sin, out var cos, out long err);
        BigInteger v = quadrant switch { 0 => sin, 1 => cos, 2 => -sin, _ => -cos };
        return Decide(v, err, f, out result);
    }

    private static bool CosAt(double x, double unused, int f, out double result)
    {
        BigInteger r = Reduce(x, f, out int quadrant, out long errR);
        SinCosSeries(r, errR, f, out var sin, out var cos, out long err);
        BigInteger v = quadrant switch { 0 => cos, 1 => -sin, 2 => -cos, _ => sin };
        return Decide(v, err, f, out result);
    }

    private static bool TanAt(double x, double unused, int f, out double result)
    {
        BigInteger r = Reduce(x, f, out int quadrant, out long errR);
        SinCosSeries(r, errR, f, out var sin, out var cos, out long err);
        // tan = sin/cos in even quadrants, −cos/sin in odd ones; the quotient's bounds come from the
        // bounds of both parts, which matters next to a pole where sin r is tiny.
        BigInteger num = (quadrant & 1) == 0 ? sin : -cos;
        BigInteger den = (quadrant & 1) == 0 ? cos : sin;
        return DecideQuotient(num, den, err, f, out result);
    }

    /// <summary>Decides num/den when both are known within err units, from the extreme quotients.</summary>
    private static bool DecideQuotient(BigInteger num, BigInteger den, long err, int f, out double result)
    {
        bool negative = (num.Sign < 0) != (den.Sign < 0);
        BigInteger n = BigInteger.Abs(num), d = BigInteger.Abs(den);
        if (d <= err || n <= err)
        {
            result = 0;
            return false;
        }

        BigInteger lo = ((n - err) << f) / (d + err);
        BigInteger hi = ((n + err) << f) / (d - err) + 1;
        if (negative)
        {
            (lo, hi) = (-hi, -lo);
        }

        double a = DoubleBits.Round(lo, f);
        result = DoubleBits.Round(hi, f);
        return BitConverter.DoubleToInt64Bits(a) == BitConverter.DoubleToInt64Bits(result);
    }

    /// <summary>atan |x| for |x| ≥ 2^-27 (beyond 1 through π/2 − atan(1/|x|)).</summary>
    private static BigInteger AtanMagnitude(double x, int f, out long err)
    {
        double a = x < 0 ? -x : x;
        if (a <= 1)
        {
            return AtanFixed(Fixed(a, f, out _), 1, f, out err);
        }

        DoubleBits.Decompose(a, out long m, out int e);
        BigInteger inverse = f - e >= 0 ? (BigInteger.One << (f - e)) / m : BigInteger.Zero;
        BigInteger v = HalfPi(f) - AtanFixed(inverse, 1, f, out err);
        err += 1;
        return v;
    }

    private static bool AtanAt(double x, double unused, int f, out double result)
    {
        BigInteger v = AtanMagnitude(x, f, out long err);
        return Decide(x < 0 ? -v : v, err, f, out result);
    }

    /// <summary>
    /// asin |x| for |x| &lt; 1: atan(a/√(1−a²)) up to 1/√2, π/2 − atan(√(1−a²)/a) above, with
    /// interval bounds through the square root and the quotient.
    /// </summary>
    private static BigInteger AsinMagnitude(double x, int f, out long err)
    {
        double abs = x < 0 ? -x : x;
        BigInteger aLo = Fixed(abs, f, out bool exact);
        BigInteger aHi = exact ? aLo : aLo + 1;
        BigInteger one2 = BigInteger.One << (2 * f);
        BigInteger sLo = Isqrt(one2 - aHi * aHi);
        BigInteger sHi = Isqrt(one2 - aLo * aLo) + 1;
        if (aLo * aLo <= one2 >> 1)
        {
            BigInteger tLo = (aLo << f) / sHi, tHi = ((aHi << f) / sLo) + 1;
            BigInteger mid = (tLo + tHi) >> 1;
            var v = AtanFixed(mid, (long)(tHi - tLo) / 2 + 2, f, out err);
            return v;
        }

        BigInteger uLo = (sLo << f) / aHi, uHi = ((sHi << f) / aLo) + 1;
        BigInteger u = (uLo + uHi) >> 1;
        BigInteger w = HalfPi(f) - AtanFixed(u, (long)(uHi - uLo) / 2 + 2, f, out err);
        err += 1;
        return w;
    }

    private static bool AsinAt(double x, double unused, int f, out double result)
    {
        BigInteger v = AsinMagnitude(x, f, out long err);
        return Decide(x < 0 ? -v : v, err, f, out result);
    }

    private static bool AcosAt(double x, double unused, int f, out double result)
    {
        BigInteger v = AsinMagnitude(x, f, out long err);
        return Decide(HalfPi(f) - (x < 0 ? -v : v), err + 1, f, out result);
    }

    /// <summary>
    /// atan2 for finite non-zero y and x. A ratio |y/x| far below 1 with x &gt; 0 gives a result near
    /// |y/x| itself, possibly subnormal, so the fixed point then carries as many more fraction bits
    /// as the ratio is small.
    /// </summary>
    private static bool Atan2At(double y, double x, int f, out double result)
    {
        DoubleBits.Decompose(y, out long my, out int ey);
        DoubleBits.Decompose(x, out long mx, out int ex);
        double ay = y < 0 ? -y : y, ax = x < 0 ? -x : x;
        BigInteger v;
        long err;
        int g = f;
        if (ay <= ax)
        {
            if (x > 0 && ex - ey + 60 > 0)
            {
                g = f + ex - ey + 60;
            }

            BigInteger q = ScaledRatio(my, mx, g + ey - ex);
            v = AtanFixed(q, 1, g, out err);
        }
        else
        {
            BigInteger q = ScaledRatio(mx, my, f + ex - ey);
            v = HalfPi(f) - AtanFixed(q, 1, f, out err);
            err += 1;
        }

        if (x < 0)
        {
            v = Pi(g) - v;
            err += 1;
        }

        return Decide(y < 0 ? -v : v, err, g, out result);
    }

    /// <summary>
    /// x^y = e^(y·ln x) for x &gt; 0. ln x carries as many extra bits as y has integer bits, so that
    /// the product is right to f bits.
    /// </summary>
    private static bool PowAt(double x, double y, int f, out double result)
    {
        DoubleBits.Decompose(y, out long my, out int ey);
        int extra = 16 + (ey + 53 > 0 ? ey + 53 : 0);
        int fl = f + extra;
        BigInteger ln = LnFixed(x, fl, out long errLn);
        int shift = fl - f - ey;
        BigInteger w = my * ln >> shift;
        BigInteger errW = (my * (BigInteger)errLn >> shift) + 2;
        if (y < 0)
        {
            w = -w;
        }

        return ExpOfFixed(w, (long)errW, f, out result);
    }

    /// <summary>floor(a·2^shift / b) for positive a and b.</summary>
    private static BigInteger ScaledRatio(long a, long b, int shift) =>
        shift >= 0 ? (new BigInteger(a) << shift) / b : a / (new BigInteger(b) << -shift);

    private static BigInteger FloorDivide(BigInteger a, BigInteger b)
    {
        BigInteger q = BigInteger.DivRem(a, b, out BigInteger rest);
        return rest.Sign < 0 ? q - 1 : q;
    }

    /// <summary>π·num/den rounded to nearest, for the exact angles of the special cases.</summary>
    public static double PiTimes(int num, int den)
    {
        for (int f = FirstBits; ; f *= 2)
        {
            BigInteger v = Pi(f + 8) * num / den >> 8;
            if (Decide(v, 2, f, out double result))
            {
                return result;
            }
        }
    }
}
