namespace FixedMath.Golden;

/// <summary>Every function the golden file covers, one case each.</summary>
public static class GoldenCatalog
{
    private static readonly Lazy<IReadOnlyList<GoldenCase>> Cases = new(Build);

    public static IReadOnlyList<GoldenCase> All => Cases.Value;

    /// <summary>Seed of the input generator; changing it changes every stored input.</summary>
    public const ulong Seed = 0x5EED_F1C5_0B47_7E11UL;

    private static IReadOnlyList<GoldenCase> Build()
    {
        var list = new CaseList();
        Fix32Cases.AddTo(list);
        Fix64Cases.AddTo(list);
        FixedVectorCases.AddTo(list);
        Vector3F64Cases.AddTo(list);
        MathfCases.AddTo(list);
        FloatVectorCases.AddTo(list);
        BattleToolsCases.AddTo(list);
        BattleTraceCases.AddTo(list);
        return list.Cases;
    }

    /// <summary>Draws the inputs of every case from the seeded generator and evaluates them.</summary>
    public static IEnumerable<GoldenLine> Generate()
    {
        using var culture = InvariantCultureScope.Enter();
        var g = new SplitMix64(Seed);
        foreach (var goldenCase in All)
        {
            for (var i = 0; i < goldenCase.Count; i++)
            {
                var input = new Tokens();
                goldenCase.DrawInput(g, input);
                var text = input.ToString();
                yield return new GoldenLine(goldenCase.Name, text, goldenCase.Run(text));
            }
        }
    }
}
