/*
 * Pins the operators, comparisons, shifts and conversions of Fix32 to rules restated in BigInteger
 * arithmetic. Inputs are raw 64-bit values, where 65536 is one whole unit, and results are
 * compared as raw values too. Overflow behaviour differs by operation: most wrap, while negation
 * saturates, so each assertion spells out its own rule.
 */
using System.Numerics;
using CsCheck;

namespace FixedMath.Tests.Oracles;

public class Fix32OracleTests
{
    private const int Cases = 100_000;

    private static Fix32 Raw(long raw) => new() { GetRawValue = raw };

    [Fact]
    public void Arithmetic_matches_the_exact_wrapping_rules()
    {
        OracleRun.ForAll(RawGen.RawPair, Cases, "fix32-arith", pair =>
        {
            (long x, long y) = pair;
            BigInteger bx = x, by = y;
            Fix32 a = Raw(x), b = Raw(y);
            Assert.Equal(Exact.Wrap(bx + by), (a + b).GetRawValue);
            Assert.Equal(Exact.Wrap(bx - by), (a - b).GetRawValue);
            // The product wraps in 64 bits first, and only then is floored by 2^16.
            Assert.Equal((long)Exact.FloorDiv(Exact.Wrap(bx * by), 65536), (a * b).GetRawValue);

            // The dividend is scaled and wrapped to 64 bits before the division, so high bits are
            // lost for large values: raw 2^47 becomes 2^63, which wraps to long.MinValue.
            BigInteger shifted = Exact.Wrap(bx * 65536);
            // A zero divisor gives 0 instead of throwing. The outer wrap matters for long.MinValue
            // / −1, whose quotient 2^63 does not fit.
            Assert.Equal(y == 0 ? 0 : Exact.Wrap(Exact.TruncDiv(shifted, by)), (a / b).GetRawValue);
            // A zero divisor returns the dividend. Otherwise the sign follows the dividend: −7 % 3
            // is −7 − (−2 × 3) = −1.
            Assert.Equal(y == 0 ? x : (long)(bx - (Exact.TruncDiv(bx, by) * by)), (a % b).GetRawValue);
            Assert.Equal(x == long.MinValue ? long.MaxValue : -x, (-a).GetRawValue);
        });
    }

    [Fact]
    public void Comparisons_are_exact_and_CompareTo_counts_whole_units()
    {
        OracleRun.ForAll(RawGen.RawPair, Cases, "fix32-compare", pair =>
        {
            (long x, long y) = pair;
            Fix32 a = Raw(x), b = Raw(y);
            Assert.Equal(x < y, a < b);
            Assert.Equal(x <= y, a <= b);
            Assert.Equal(x > y, a > b);
            Assert.Equal(x >= y, a >= b);
            Assert.Equal(x == y, a == b);
            Assert.Equal(x != y, a != b);
            // The wrapped difference is floored to whole units, so 0 does not mean equal: a raw
            // difference of 1 gives 0, while −1 gives −1.
            BigInteger units = Exact.FloorDiv(Exact.Wrap((BigInteger)x - y), 65536);
            // Masking to 32 bits comes first because converting an out-of-range BigInteger to int
            // throws.
            Assert.Equal((int)(uint)(units & uint.MaxValue), a.CompareTo(b));

            int n = (int)y;
            Assert.Equal(x <= (BigInteger)n * 65536, a <= n);
            Assert.Equal(x >= (BigInteger)n * 65536, a >= n);
        });
    }

    [Fact]
    public void Shifts_and_integer_conversions()
    {
        OracleRun.ForAll(Gen.Select(RawGen.Raw, Gen.Int[-130, 130]), Cases, "fix32-shift", pair =>
        {
            (long x, int shift) = pair;
            // Reproduces the masking of a 64-bit shift count to its low six bits: 64 becomes 0, −1
            // becomes 63 and 130 becomes 2.
            int s = ((shift % 64) + 64) % 64;
            Assert.Equal(Exact.Wrap((BigInteger)x << s), (Raw(x) << shift).GetRawValue);
            Assert.Equal((long)Exact.FloorDiv(x, BigInteger.Pow(2, s)), (Raw(x) >> shift).GetRawValue);

            // Conversion to an integer floors instead of truncating, so raw −1 becomes −1, not 0.
            BigInteger whole = Exact.FloorDiv(x, 65536);
            Assert.Equal((long)whole, (long)Raw(x));
            Assert.Equal((int)(uint)(whole & uint.MaxValue), (int)Raw(x));
            Assert.Equal(Exact.Wrap((BigInteger)x * 65536), ((Fix32)x).GetRawValue);
            Assert.Equal((long)(int)x * 65536, new Fix32((int)x).GetRawValue);
        });
    }

    [Fact]
    public void Rounding_helpers()
    {
        OracleRun.ForAll(RawGen.Raw, Cases, "fix32-rounding", x =>
        {
            // The ceiling is the negated floor of the negated value: raw 1 gives 65536. Near
            // long.MaxValue it reaches 2^63, which wraps to long.MinValue.
            BigInteger ceiling = -Exact.FloorDiv(-(BigInteger)x, 65536) * 65536;
            Assert.Equal(Exact.Wrap(ceiling), Fix32.Ceiling(Raw(x)).GetRawValue);
            // Unlike unary minus, Abs wraps, so long.MinValue stays negative.
            Assert.Equal(x < 0 ? Exact.Wrap(-(BigInteger)x) : x, Fix32.Abs(Raw(x)).GetRawValue);
            Assert.Equal((int)((x & 0xFFFFFFFF) ^ (x >>> 32)), Raw(x).GetHashCode());
        });
    }
}
