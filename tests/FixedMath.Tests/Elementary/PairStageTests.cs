using FixedMath.Elementary;

namespace FixedMath.Tests.Elementary;

/// <summary>
/// The pair evaluation of asin, acos, atan and atan2 on its own against the MPFR vectors. The first
/// tries round nearly every input, so a pair bound claimed tighter than the evaluation's true error
/// would go unseen; here every result the pair evaluation claims must be MPFR's, the hard-to-round
/// vectors included, and it must claim nearly all of its domain (what it refuses goes to the
/// allocating exact path).
/// </summary>
public sealed class PairStageTests
{
    private static readonly double Tiny = Math.ScaleB(1, -27), AtanLimit = Math.ScaleB(1, 60);

    private delegate bool Attempt(double y, double x, out double result);

    private static readonly Dictionary<string, (Func<double, double, bool> InDomain, Attempt Try)> Pair = new(StringComparer.Ordinal)
    {
        ["asin"] = ((x, _) => Math.Abs(x) >= Tiny && Math.Abs(x) < 1, (double x, double _, out double r) => CorrectlyRounded.TryAsinPair(x, out r)),
        ["acos"] = ((x, _) => Math.Abs(x) >= Tiny && Math.Abs(x) < 1, (double x, double _, out double r) => CorrectlyRounded.TryAcosPair(x, out r)),
        ["atan"] = ((x, _) => Math.Abs(x) >= Tiny && Math.Abs(x) < AtanLimit, (double x, double _, out double r) => CorrectlyRounded.TryAtanPair(x, out r)),
        ["atan2"] = ((y, x) => InAtan2Window(y, x), (double y, double x, out double r) => CorrectlyRounded.TryAtan2Pair(y, x, out r)),
    };

    [Fact]
    public void The_pair_evaluation_alone_claims_nearly_every_vector_and_only_MPFRs_results()
    {
        var domain = Pair.Keys.ToDictionary(k => k, _ => 0, StringComparer.Ordinal);
        var claimed = Pair.Keys.ToDictionary(k => k, _ => 0, StringComparer.Ordinal);
        var mismatches = new List<string>();
        foreach (var (name, x, y, expected) in FixedMath.Golden.ElementaryVectors.Read(MpfrVectorTests.Locate()))
        {
            if (!Pair.TryGetValue(name, out var pair) || !pair.InDomain(x, y))
            {
                continue;
            }

            domain[name]++;
            if (!pair.Try(x, y, out double value))
            {
                continue;
            }

            claimed[name]++;
            long got = BitConverter.DoubleToInt64Bits(value);
            if (got != expected && mismatches.Count < 20)
            {
                mismatches.Add(MpfrVectorTests.Mismatch(name, x, y, expected, got));
            }
        }

        Assert.Empty(mismatches);
        Assert.All(domain, p => Assert.True(p.Value >= 1000, $"{p.Key}: only {p.Value} vectors in the pair evaluation's domain"));
        Assert.All(claimed, p => Assert.True(p.Value >= 0.99 * domain[p.Key], $"{p.Key}: the pair evaluation claims only {p.Value} of {domain[p.Key]} vectors"));
    }

    private static bool InAtan2Window(double y, double x)
    {
        if (!double.IsFinite(x) || !double.IsFinite(y) || x == 0 || y == 0)
        {
            return false;
        }

        int ey = Math.ILogB(y) + 1023, ex = Math.ILogB(x) + 1023;
        return ey > 100 && ey < 1900 && ex > 100 && ex < 1900 && Math.Abs(ey - ex) < 60;
    }
}
