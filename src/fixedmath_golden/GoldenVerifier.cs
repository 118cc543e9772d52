/*
 * Replays golden lines against the catalog and tallies the results in a GoldenReport. A mismatch
 * does not stop the run, but malformed input raising InvalidDataException does.
 */
using System.Globalization;

namespace FixedMath.Golden;

/// <summary>Re-evaluates every stored input and compares the result with the recorded one.</summary>
public static class GoldenVerifier
{
    public static GoldenReport Check(IEnumerable<GoldenLine> lines, IReadOnlySet<string>? excluded = null)
    {
        excluded ??= new HashSet<string>();
        // Case names must be unique, since ToDictionary throws on a duplicate key.
        var cases = GoldenCatalog.All.ToDictionary(c => c.Name, StringComparer.Ordinal);
        var report = new GoldenReport { Excluded = excluded.Order(StringComparer.Ordinal).ToArray() };
        using var culture = InvariantCultureScope.Enter();
        foreach (var line in lines)
        {
            // Exclusion is tested before the lookup, so an excluded name need not exist in the
            // catalog.
            if (excluded.Contains(line.Name))
            {
                report.Skipped();
                continue;
            }
            if (!cases.TryGetValue(line.Name, out var goldenCase))
            {
                // An unknown name counts as a failure, so renaming or removing a case while its
                // lines remain stored is noticed.
                report.Failed(new GoldenMismatch(line.Name, line.Input, line.Expected, "<no such function in the catalog>"));
                continue;
            }
            var got = goldenCase.Run(line.Input);
            // Results are compared as exact text, recorded exceptions included, with no tolerance.
            if (got == line.Expected)
            {
                report.Passed(line.Name);
            }
            else
            {
                report.Failed(new GoldenMismatch(line.Name, line.Input, line.Expected, got));
            }
        }
        return report;
    }

    /// <summary>Names of the functions whose results rest on the platform math library.</summary>
    public static IReadOnlySet<string> PlatformLibmFunctions =>
        GoldenCatalog.All.Where(c => c.UsesPlatformLibm).Select(c => c.Name).ToHashSet(StringComparer.Ordinal);
}
