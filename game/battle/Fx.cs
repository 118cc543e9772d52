using FixedMath;

namespace Game.Battle;

/// <summary>Fixed-point literals for the battle's tables, written as whole numbers or ratios so they read as designed.</summary>
internal static class Fx
{
    internal static Fix32 Of(int value) => new(value);

    internal static Fix32 Ratio(int numerator, int denominator) => new Fix32(numerator) / new Fix32(denominator);
}
