/*
 * Checks recorded results against the library as it computes now, and checks the checker as well.
 * One test sends the whole golden file through GoldenVerifier, another compares the catalog's
 * names with the file's, a third feeds the verifier bad lines to see them reported, and the last
 * compares short BattleTrace runs by hash. The tests share no state and can run in any order.
 */
using FixedMath.Golden;
using TestSupport;

namespace FixedMath.Golden.Tests;

public class GoldenVectorTests
{
    [Fact]
    public void Every_recorded_result_is_reproduced_bit_for_bit()
    {
        var report = GoldenVerifier.Check(GoldenFile.Read(GoldenFile.Locate()));
        Assert.True(report.Ok, report.Describe());
    }

    [Fact]
    public void Every_catalogued_function_has_recorded_lines()
    {
        // A case added to the catalog without regenerating the file would otherwise go unchecked.
        var recorded = GoldenFile.Read(GoldenFile.Locate()).Select(l => l.Name).ToHashSet(StringComparer.Ordinal);
        var missing = GoldenCatalog.All.Select(c => c.Name).Where(n => !recorded.Contains(n)).ToList();
        Expect.Equal(0, missing.Count, () => "no golden lines for: " + string.Join(", ", missing));
    }

    [Fact]
    public void A_changed_result_is_reported_with_function_input_expected_and_got()
    {
        var line = GoldenFile.Read(GoldenFile.Locate()).First(l => l.Name == "Fix32.Add");
        // The altered text must differ from the recorded one, so a recorded "0" becomes "1" and
        // anything else becomes "0".
        var tampered = line with { Expected = line.Expected == "0" ? "1" : "0" };
        var report = GoldenVerifier.Check([line, tampered, new GoldenLine("No.Such", "", "")]);

        Assert.False(report.Ok);
        // The altered line and the unknown name make two mismatches. The untouched copy still
        // counts as checked, so Fix32.Add shows one failure in two checks.
        Assert.Equal(2, report.Mismatches.Count);
        Assert.Equal(1, report.FailedPerFunction["Fix32.Add"]);
        Assert.Equal(2, report.CheckedPerFunction["Fix32.Add"]);
        var text = report.Describe();
        Assert.Contains($"Fix32.Add({line.Input}): expected {tampered.Expected}, got {line.Expected}", text);
        Assert.Contains("No.Such", text);
    }

    [Fact]
    public void Recorded_trace_hash_comes_from_a_reproducible_run()
    {
        // Two fresh runs of the same seed must agree before their hash can mean anything.
        var a = new BattleTrace(7, 12, useFloatPaths: true);
        var b = new BattleTrace(7, 12, useFloatPaths: true);
        a.Run(200);
        b.Run(200);
        Assert.Equal(a.Hash, b.Hash);
        Assert.True(a.Hits > 0, "the short trace should contain fights");
        var c = new BattleTrace(8, 12, useFloatPaths: true);
        c.Run(200);
        // Without this, a hash that ignored the seed would pass the equality above.
        Assert.NotEqual(a.Hash, c.Hash);
    }
}
