using System.Globalization;
using FixedMath;
using FixedMath.Golden;

namespace FixedMath.Tests.Elementary;

/// <summary>
/// The committed MPFR vectors (tools/libm_oracle write): every line's result must be the same bits,
/// NaN results as the one canonical NaN. Checked through <c>PlatformMath</c>, the seam the library uses.
/// </summary>
public sealed class MpfrVectorTests
{
    [Fact]
    public void Every_function_returns_MPFRs_correctly_rounded_result_on_every_vector()
    {
        var perFunction = ElementaryVectors.Functions.Keys.ToDictionary(k => k, _ => 0, StringComparer.Ordinal);
        var mismatches = new List<string>();
        foreach (var (name, x, y, expected) in ElementaryVectors.Read(Locate()))
        {
            perFunction[name]++;
            long got = BitConverter.DoubleToInt64Bits(ElementaryVectors.Functions[name](x, y));
            if (got != expected && mismatches.Count < 20)
            {
                mismatches.Add(Mismatch(name, x, y, expected, got));
            }
        }

        Assert.Empty(mismatches);
        Assert.All(perFunction, p => Assert.True(p.Value >= 1000, $"{p.Key} has only {p.Value} vectors"));
    }

    /// <summary>One line of a failure report: the call, MPFR's bits and ours.</summary>
    internal static string Mismatch(string name, double x, double y, long expected, long got) =>
        string.Create(CultureInfo.InvariantCulture, $"{name}({x:R}, {y:R}): expected 0x{expected:X16}, got 0x{got:X16}");

    internal static string Locate()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, ElementaryVectors.RelativePath);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new FileNotFoundException($"{ElementaryVectors.RelativePath} not found above {AppContext.BaseDirectory}");
    }
}
