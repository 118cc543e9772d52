using System.Runtime.CompilerServices;

namespace FixedMath;

/// <summary>
/// The one NaN every float result of the library is, whatever the processor produced. x64 makes the
/// negative default NaN for 0/0, ∞ − ∞ and √−1, Arm64 the positive one, and when both operands are
/// NaNs which one survives depends on the operand order the JIT picked; replays must match bit for
/// bit, so each result that may be such a NaN passes through here before it leaves the library.
/// Inputs are never rewritten: a field stored by the caller reads back as stored.
/// </summary>
internal static class CanonicalNaN
{
    private const uint SingleBits = 0x7FC00000;

    // The elementary functions return this double NaN for every NaN result.
    private const ulong DoubleBits = 0x7FF8000000000000;

    /// <summary>The quiet NaN with sign and payload clear, the single-precision twin of the double one.</summary>
    public static float Single => BitConverter.UInt32BitsToSingle(SingleBits);

    public static double Double => BitConverter.UInt64BitsToDouble(DoubleBits);

    // One self-compare per result; NaNs are rare, so the branch predicts well. The NaN is built from
    // a constant rather than read from a static field: a field read would need the class-initialisation
    // check on the rare path, and that call makes the JIT spill the caller's floats on the common one.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Of(float value) => float.IsNaN(value) ? BitConverter.UInt32BitsToSingle(SingleBits) : value;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Of(double value) => double.IsNaN(value) ? BitConverter.UInt64BitsToDouble(DoubleBits) : value;
}
