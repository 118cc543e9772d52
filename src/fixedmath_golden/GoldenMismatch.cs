/*
 * Carries one failed golden line, with both results, into GoldenReport.
 */
namespace FixedMath.Golden;

public sealed record GoldenMismatch(string Name, string Input, string Expected, string Got)
{
    public override string ToString() => $"{Name}({Input}): expected {Expected}, got {Got}";
}
