using System.Runtime.CompilerServices;

namespace FixedMath;

/// <summary>
/// The float/double to raw and raw to float/double rules shared by both fixed-point scalars and
/// every vector. Written out branch by branch instead of relying on the runtime's cast, whose
/// out-of-range behaviour has differed between runtimes and processors.
/// </summary>
internal static class FixedConvert
{
    // 2^63 is exact in both float and double.
    private const double TwoPow63 = 9223372036854775808.0;
    private const float TwoPow63F = 9223372036854775808.0f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ToRaw(double value) => ToInt64Saturating(value * 65536.0);

    /// <summary>
    /// Truncates toward zero, saturating at the limits; NaN gives 0 and +infinity the smallest value
    /// (a product that overflowed to +infinity lands there, unlike a large finite one), as the runtime
    /// of the original devices did. <see cref="BattleLogic.MathUtil.BattleMathf.CeilToLong"/> keeps the same rule.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ToInt64Saturating(double value)
    {
        if (value < TwoPow63)
        {
            return value > -TwoPow63 ? (long)value : long.MinValue;
        }

        if (double.IsNaN(value))
        {
            return 0;
        }

        return double.IsPositiveInfinity(value) ? long.MinValue : long.MaxValue;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ToRaw(float value)
    {
        float scaled = (float)(value * 65536f);
        if (scaled < TwoPow63F)
        {
            return scaled > -TwoPow63F ? (long)scaled : long.MinValue;
        }

        if (float.IsNaN(scaled))
        {
            return 0;
        }

        return float.IsPositiveInfinity(scaled) ? long.MinValue : long.MaxValue;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float ToSingle(long raw) => (float)raw * (1f / 65536f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ToDouble(long raw) => (double)raw * (1.0 / 65536.0);
}
