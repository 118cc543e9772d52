using CsCheck;

namespace FixedMath.Tests.Oracles;

/// <summary>
/// Generators of raw 64-bit values biased towards the bits where fixed-point rules go wrong:
/// zero, ±1, the limits, powers of two and their neighbours (notably around 2^31, 2^47 and 2^63
/// in raw and real magnitude), next to uniform and magnitude-uniform values.
/// </summary>
internal static class RawGen
{
    private static readonly long[] EdgeValues = BuildEdges();

    /// <summary>One of the edge values, as they are.</summary>
    public static readonly Gen<long> Edge = Gen.Int[0, EdgeValues.Length - 1].Select(i => EdgeValues[i]);

    /// <summary>Every 64-bit pattern equally likely: mostly huge magnitudes.</summary>
    public static readonly Gen<long> Uniform = Gen.Long;

    /// <summary>Uniform bit length, then uniform bits: covers small and mid magnitudes evenly.</summary>
    public static readonly Gen<long> ByMagnitude =
        Gen.Select(Gen.Int[0, 63], Gen.ULong, Gen.Bool, (bits, value, negative) =>
        {
            long magnitude = bits == 0 ? 0 : (long)(value >> (64 - bits));
            return negative ? unchecked(-magnitude) : magnitude;
        });

    /// <summary>
    /// Values a hair off a float rounding tie: 24 significant bits, then a half, then a small
    /// offset. A conversion that rounds twice (through double) gets these wrong.
    /// </summary>
    public static readonly Gen<long> NearFloatTies =
        Gen.Select(Gen.Int[25, 62], Gen.Int[1 << 23, (1 << 24) - 1], Gen.Int[-3, 3], Gen.Bool, (length, mantissa, offset, negative) =>
        {
            int below = length - 24;
            long magnitude = ((long)mantissa << below) + (1L << (below - 1)) + offset;
            return negative ? -magnitude : magnitude;
        });

    public static readonly Gen<long> Raw = Gen.Frequency((2, Edge), (3, Uniform), (4, ByMagnitude), (1, NearFloatTies));

    public static readonly Gen<(long, long)> RawPair = Gen.Select(Raw, Raw);

    private static long[] BuildEdges()
    {
        var values = new HashSet<long> { 0, long.MinValue, long.MaxValue, 65535, 65536, 65537, 32768, 98304 };
        for (int k = 0; k < 64; k++)
        {
            long power = unchecked(1L << k);
            for (long d = -2; d <= 2; d++)
            {
                long v = unchecked(power + d);
                values.Add(v);
                values.Add(unchecked(-v));
            }
        }

        return [.. values.Order()];
    }
}
