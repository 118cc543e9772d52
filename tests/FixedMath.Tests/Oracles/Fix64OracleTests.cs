using System.Numerics;
using CsCheck;

namespace FixedMath.Tests.Oracles;

public class Fix64OracleTests
{
    private const int Cases = 200_000;

    [Fact]
    public void Product_is_the_floored_exact_product_modulo_2_pow_64()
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
    public void Quotient_rounds_half_away_from_zero_or_saturates()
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
    public void Quotient_of_small_dividends_matches_the_long_division()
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
    public void Quotient_of_wide_dividends_matches_the_long_division()
    {
        // |x| ≥ 2^47 takes the two-division path; each family aims at one of its boundaries.
        Gen<long> wideDividend = Gen.Frequency(
            (3, NearPowerOfTwo(47, 63)),
            (3, Gen.Select(Gen.Int[48, 64], Gen.ULong, Gen.Bool, (bits, v, neg) => Signed(Math.Max(v >> (64 - bits), 1UL << 47), neg))),
            (1, Gen.Long[long.MinValue, long.MinValue + 4]),
            (1, Gen.Long[long.MaxValue - 4, long.MaxValue]));

        // Zero bits in whole nibbles are what the long division strips from the divisor first.
        Gen<long> divisor = Gen.Frequency(
            (3, Gen.Select(RawGen.ByMagnitude, Gen.Int[0, 5], (v, nibbles) => unchecked(v << (4 * nibbles)))),
            (2, Gen.Select(RawGen.ByMagnitude, Gen.Int[0, 40], (v, zeros) => unchecked(v << zeros))),
            (2, NearPowerOfTwo(0, 63)),
            (1, NearPowerOfTwo(47, 47)),
            (1, RawGen.Edge));

        // |x| = |y| × 2^47 + small or |y| × 2^46 + small: the doubled quotient next to 2^64, where
        // the result saturates, or next to 2^63.
        Gen<(long, long)> nearTopQuotient = Gen.Select(Gen.ULong[1, 1UL << 16], Gen.Int[46, 47], Gen.Long[-3, 3], Gen.Bool, Gen.Bool,
            (d, shift, offset, xNeg, yNeg) => (Signed(unchecked((d << shift) + (ulong)offset), xNeg), Signed(d, yNeg)));

        // |y| > 2^47, where the fraction digits are estimated by dividing by floor(|y| / 2^17) and
        // then corrected: a remainder m × floor(|y| / 2^17) makes that estimate one too high
        // whenever the low 17 bits of |y| are not all zero, and exact when they are.
        Gen<(long, long)> highEstimate = Gen.Select(Gen.ULong[(1UL << 47) + 1, 1UL << 63], Gen.ULong[1, (1UL << 17) - 1], Gen.ULong, Gen.Long[-1, 1], Gen.Int[0, 3], Gen.Bool,
            (d, m, w, offset, signs, clearLow) =>
            {
                d = clearLow ? Math.Max(d & ~((1UL << 17) - 1), 1UL << 48) : d;
                ulong rest = m * (d >> 17);
                ulong whole = w % ((((1UL << 63) - rest) / d) + 1);
                ulong r = Math.Max(unchecked((whole * d) + rest + (ulong)offset), 1UL);
                return (Signed(r, (signs & 1) != 0), Signed(d, (signs & 2) != 0));
            });

        // |y| = odd × 2^a > 2^47 and a remainder with rest × 2^17 = m × |y| − j × 2^a for |j| ≤ 2: the
        // corrected remainder lands on −2 × 2^a … 2 × 2^a, zero included, where a wrong comparison shows.
        Gen<(long, long)> nearExactDigit = Gen.Select(Gen.ULong[(1UL << 47) + 1, (1UL << 63) - (1UL << 17)], Gen.Int[0, 16], Gen.Long[-2, 2], Gen.ULong, Gen.Bool, Gen.Bool,
            (d, a, j, w, xNeg, yNeg) =>
            {
                ulong odd = (d >> a) | 1;
                d = odd << a;
                // m × odd ≡ j modulo 2^(17 − a), plus any multiple of 2^(17 − a) below 2^17.
                int freeBits = 17 - a;
                ulong m = (unchecked((ulong)j * InverseModulo2Pow64(odd)) & ((1UL << freeBits) - 1))
                    + ((w & ((1UL << a) - 1)) << freeBits);
                m = Math.Max(m, 1);
                ulong rest = (ulong)((((Int128)m * d) - (j << a)) >> 17);
                ulong whole = (w >> 20) % ((((1UL << 63) - rest) / d) + 1);
                return (Signed((whole * d) + rest, xNeg), Signed(d, yNeg));
            });

        Gen<(long, long)> pairs = Gen.Frequency(
            (4, Gen.Select(wideDividend, divisor)),
            (2, nearTopQuotient),
            (2, highEstimate),
            (2, nearExactDigit),
            (1, RawGen.RawPair));
        OracleRun.ForAll(pairs, Cases, "fix64-div-wide", pair =>
        {
            (long x, long y) = pair;
            if (y == 0)
            {
                return;
            }

            long expected = Fix64.DivideRawByLongDivision(x, y);
            Assert.Equal(expected, Fix64.DivideRaw(x, y));
            Assert.Equal(ExpectedQuotient(x, y), expected);
        });
    }

    /// <summary>±(2^k + d) for k in [lowest, highest] and |d| ≤ 2, magnitudes capped at 2^63.</summary>
    private static Gen<long> NearPowerOfTwo(int lowest, int highest) =>
        Gen.Select(Gen.Int[lowest, highest], Gen.Long[-2, 2], Gen.Bool,
            (k, d, neg) => Signed(unchecked((1UL << k) + (ulong)d), neg));

    /// <summary>The inverse of an odd number modulo 2^64, by Newton's iteration (each step doubles the correct low bits).</summary>
    private static ulong InverseModulo2Pow64(ulong odd)
    {
        ulong inverse = odd;
        for (int i = 0; i < 5; i++)
        {
            inverse = unchecked(inverse * (2 - (odd * inverse)));
        }

        return inverse;
    }

    /// <summary>The raw value with the given sign and magnitude, the magnitude capped at 2^63 (and at 2^63 − 1 when positive).</summary>
    private static long Signed(ulong magnitude, bool negative)
    {
        magnitude = Math.Min(magnitude, 1UL << 63);
        return negative ? unchecked((long)(0 - magnitude)) : (long)Math.Min(magnitude, long.MaxValue);
    }

    [Fact]
    public void Remainder_follows_the_dividend()
    {
        OracleRun.ForAll(RawGen.RawPair, Cases / 4, "fix64-mod", pair =>
        {
            (long x, long y) = pair;
            long expected = y == 0 ? x : Exact.Wrap((BigInteger)x - (Exact.TruncDiv(x, y) * y));
            Assert.Equal(expected, (Fix64.FromRaw(x) % Fix64.FromRaw(y)).RawValue);
        });
    }

    [Fact]
    public void Sqrt_below_2_pow_30_is_the_nearest_raw_step()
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
    public void Decimal_conversions_follow_the_exact_value()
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
