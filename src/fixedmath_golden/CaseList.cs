namespace FixedMath.Golden;

/// <summary>Collects cases and refuses a name twice, so a copy-paste slip cannot hide a case.</summary>
public sealed class CaseList
{
    private readonly List<GoldenCase> _cases = new();
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);

    public IReadOnlyList<GoldenCase> Cases => _cases;

    public const int Default = 400;

    public void Add(string name, int count, Action<SplitMix64, Tokens> draw, Action<TokenReader, Tokens> evaluate) =>
        Add(new GoldenCase(name, count, draw, evaluate));

    /// <summary>A case whose result goes through the platform's double-precision math library.</summary>
    public void AddLibm(string name, int count, Action<SplitMix64, Tokens> draw, Action<TokenReader, Tokens> evaluate) =>
        Add(new GoldenCase(name, count, draw, evaluate) { UsesPlatformLibm = true });

    private void Add(GoldenCase goldenCase)
    {
        if (!_names.Add(goldenCase.Name))
        {
            throw new InvalidOperationException($"golden case {goldenCase.Name} is declared twice");
        }
        _cases.Add(goldenCase);
    }
}
