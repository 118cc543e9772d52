/*
 * Collects the outcome of a verification run. GoldenVerifier reports each line through Passed,
 * Failed or Skipped, and callers then read Ok, the counts or the text from Describe.
 */
using System.Text;

namespace FixedMath.Golden;

/// <summary>The outcome of checking every golden line: counts per function and the mismatches.</summary>
public sealed class GoldenReport
{
    private readonly List<GoldenMismatch> _mismatches = new();
    /// <summary>
    /// Ordinal sorting lists functions in the same order under any culture.
    /// </summary>
    private readonly SortedDictionary<string, int> _checked = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, int> _failed = new(StringComparer.Ordinal);

    public IReadOnlyList<GoldenMismatch> Mismatches => _mismatches;

    public IReadOnlyDictionary<string, int> CheckedPerFunction => _checked;

    public IReadOnlyDictionary<string, int> FailedPerFunction => _failed;

    public int LinesChecked { get; private set; }

    /// <summary>Functions left out of the comparison on purpose (named, never silent).</summary>
    public IReadOnlyCollection<string> Excluded { get; init; } = Array.Empty<string>();

    public int SkippedLines { get; private set; }

    /// <summary>
    /// Counts a line as checked, whatever its result, because Failed calls this too.
    /// </summary>
    internal void Passed(string name)
    {
        LinesChecked++;
        _checked[name] = _checked.GetValueOrDefault(name) + 1;
    }

    /// <summary>
    /// Counting the line as checked first guarantees that each failed name also exists in _checked,
    /// which Describe indexes. Three passes and one failure give "1 of 4".
    /// </summary>
    internal void Failed(GoldenMismatch mismatch)
    {
        Passed(mismatch.Name);
        _failed[mismatch.Name] = _failed.GetValueOrDefault(mismatch.Name) + 1;
        _mismatches.Add(mismatch);
    }

    internal void Skipped() => SkippedLines++;

    /// <summary>
    /// A run that compared nothing is not a success, so an empty file or one with only excluded
    /// functions yields false.
    /// </summary>
    public bool Ok => _mismatches.Count == 0 && LinesChecked > 0;

    public string Describe(int maxListed = 20)
    {
        var text = new StringBuilder();
        text.Append($"{LinesChecked} golden lines checked over {_checked.Count} functions, {_mismatches.Count} mismatches");
        if (SkippedLines > 0)
        {
            text.Append($"; {SkippedLines} lines of {Excluded.Count} excluded functions not compared ({string.Join(", ", Excluded)})");
        }
        text.AppendLine();
        if (_mismatches.Count == 0)
        {
            return text.ToString();
        }
        text.AppendLine("mismatches per function:");
        foreach (var (name, count) in _failed)
        {
            text.AppendLine($"  {name}: {count} of {_checked[name]}");
        }
        // With 5 mismatches and a limit of 20 this says "first 5"; they appear in the order
        // reported.
        text.AppendLine($"first {Math.Min(maxListed, _mismatches.Count)} mismatches:");
        foreach (var mismatch in _mismatches.Take(maxListed))
        {
            text.AppendLine("  " + mismatch);
        }
        return text.ToString();
    }
}
