using System.Numerics;
using CsCheck;

namespace FixedMath.Tests.Oracles;

public class Fix64OracleTests
{
    private const int Cases = 200_000;

    [Fact]
    public void ProductIsTheFlooredExactProductModulo2Pow64()
    {
        OracleRun.ForAll(RawGen.RawPair, Cases, "fix64-mul", pair =>
        {
            (long x, long y) = pair;
            long expected = Exact.Wrap(Exact.FloorDiv((BigInteger)x * y, 65536));
            Assert.Equal(expected, (Fix64.FromRaw(x) * Fix64.FromRaw(y)).RawValue);
            Assert.Equal(expected, Fix64.MultiplyRawBySplit(x, y));
            Assert.Equal(expected, (long)((Int128)x * y >> 16));
        });
    }

    [Fact]
    public void QuotientRoundsHalfAwayFromZeroOrSaturates()
    {
        OracleRun.ForAll(RawGen.RawPair, Cases, "fix64-div", pair =>
        {
            (long x, long y) = pair;
            if (y == 0)
            {
                Assert.Throws<DivideByZeroException>(() => Fix64.FromRaw(x) / Fix64.FromRaw(y));
                return;
            }

            long expected = ExpectedQuotient(x, y);
            Assert.Equal(expected, (Fix64.FromRaw(x) / Fix64.FromRaw(y)).RawValue);
            Assert.Equal(expected, Fix64.DivideRawByLongDivision(x, y));
        });
    }

    [Fact]
    public void QuotientOfSmallDividendsMatchesTheLongDivision()
    {
        // The fast path covers |x| < 2^47; hammer its boundary and the divisors that strip low bits.
        Gen<long> dividend = Gen.Frequency(
            (3, Gen.Long[-(1L << 47) - 8, -(1L << 47) + 8]),
            (3, Gen.Long[(1L << 47) - 8, (1L << 47) + 8]),
            (4, RawGen.ByMagnitude));
        Gen<long> divisor = Gen.Frequency(
            (3, Gen.Select(RawGen.ByMagnitude, Gen.Int[0, 40], (v, zeros) => unchecked(v << zeros))),
            (2, RawGen.Edge),
            (2, Gen.Long[-3, 3]));
        OracleRun.ForAll(Gen.Select(dividend, divisor), Cases, "fix64-div-fast", pair =>
        {
            (long x, long y) = pair;
            if (y == 0)
            {
                return;
            }

            long expected = ExpectedQuotient(x, y);
            Assert.Equal(expected, Fix64.DivideRaw(x, y));
            Assert.Equal(expected, Fix64.DivideRawByLongDivision(x, y));
        });
    }

    [Fact]
    public void RemainderFollowsTheDividend()
    {
        OracleRun.ForAll(RawGen.RawPair, Cases / 4, "fix64-mod", pair =>
        {
            (long x, long y) = pair;
            long expected = y == 0 ? x : Exact.Wrap((BigInteger)x - (Exact.TruncDiv(x, y) * y));
            Assert.Equal(expected, (Fix64.FromRaw(x) % Fix64.FromRaw(y)).RawValue);
        });
    }

    [Fact]
    public void SqrtBelow2Pow30IsTheNearestRawStep()
    {
        Gen<long> raw = Gen.Frequency((4, Gen.Long[0, (1L << 30) - 1]), (1, Gen.Long[(1L << 30) - 1000, (1L << 30) - 1]), (1, Gen.Long[0, 1000]));
        OracleRun.ForAll(raw, Cases / 4, "fix64-sqrt", x =>
        {
            BigInteger n = (BigInteger)x << 16;
            BigInteger root = Exact.ISqrt(n);
            // Round to nearest: sqrt(n) ≥ root + 1/2 exactly when n > root² + root.
            if (n > (root * root) + root)
            {
                root += 1;
            }

            Assert.Equal((long)root, Fix64.Sqrt(Fix64.FromRaw(x)).RawValue);
        });
    }

    [Fact]
    public void DecimalConversionsFollowTheExactValue()
    {
        Gen<decimal> decimals = Gen.Select(Gen.Int, Gen.Int, Gen.Int[0, 1 << 20], Gen.Bool, Gen.Byte[0, 28],
            (lo, mid, hi, negative, scale) => new decimal(lo, mid, hi, negative, scale));
        OracleRun.ForAll(decimals, Cases / 4, "fix64-from-decimal", value =>
        {
            (BigInteger mantissa, int scale) = Rational(value);
            BigInteger product = mantissa * 65536;
            BigInteger exact = Exact.TruncDiv(product, BigInteger.Pow(10, scale));
            if (BigInteger.Abs(exact) > Exact.TwoPow63 + 1)
            {
                Assert.Throws<OverflowException>(() => (Fix64)value);
            }
            else if (BigInteger.Abs(exact) < Exact.TwoPow63 - 1)
            {
                long raw = ((Fix64)value).RawValue;
                if (BigInteger.Abs(product) < BigInteger.One << 96)
                {
                    Assert.Equal((long)exact, raw);
                }
                else
                {
                    // 28-digit decimal arithmetic may round the product before the truncation.
                    Assert.InRange((BigInteger)raw - exact, -1, 1);
                }
            }
        });

        OracleRun.ForAll(RawGen.Raw, Cases / 4, "fix64-to-decimal", raw =>
        {
            (BigInteger mantissa, int scale) = Rational((decimal)Fix64.FromRaw(raw));
            // Cross-multiplied: mantissa / 10^scale against raw / 2^16.
            BigInteger got = mantissa << 16;
            BigInteger want = raw * BigInteger.Pow(10, scale);
            // Exact while raw · 5^16 fits the 96-bit mantissa; beyond, within the 28-digit rounding.
            if (BigInteger.Abs(raw * BigInteger.Pow(5, 16)) < BigInteger.One << 96)
            {
                Assert.Equal(want, got);
            }
            else
            {
                Assert.True(BigInteger.Abs(got - want) * BigInteger.Pow(10, 26) <= BigInteger.Abs(want));
            }
        });
    }

    private static (BigInteger Mantissa, int Scale) Rational(decimal value)
    {
        int[] parts = decimal.GetBits(value);
        int scale = (parts[3] >> 16) & 0xFF;
        BigInteger mantissa = new BigInteger((uint)parts[0])
            | (new BigInteger((uint)parts[1]) << 32)
            | (new BigInteger((uint)parts[2]) << 64);
        return (parts[3] < 0 ? -mantissa : mantissa, scale);
    }

    /// <summary>
    /// The rule: round half away from zero of x·2^16 / y; when the exact magnitude reaches 2^63 the
    /// result saturates to MaxValue for equal signs and MinValue otherwise.
    /// </summary>
    private static long ExpectedQuotient(long x, long y)
    {
        BigInteger n = (BigInteger)x << 16;
        bool sameSigns = (x ^ y) >= 0;
        if (BigInteger.Abs(n) >= Exact.TwoPow63 * BigInteger.Abs((BigInteger)y))
        {
            return sameSigns ? long.MaxValue : long.MinValue;
        }

        return (long)Exact.RoundHalfAway(n, y);
    }
}
