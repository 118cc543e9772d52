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
    /// <summary>The quiet NaN with sign and payload clear, the single-precision twin of the double one.</summary>
    public static readonly float Single = BitConverter.UInt32BitsToSingle(0x7FC00000);

    /// <summary>The elementary functions' NaN, so float and double results share one definition.</summary>
    public static readonly double Double = Elementary.DoubleBits.CanonicalNaN;

    // One self-compare per result; NaNs are rare, so the branch predicts well and nothing allocates.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Of(float value) => float.IsNaN(value) ? Single : value;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Of(double value) => double.IsNaN(value) ? Double : value;
}
