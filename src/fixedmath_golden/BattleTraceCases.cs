namespace FixedMath.Golden;

public static class BattleTraceCases
{
    /// <summary>The recorded long run: the state hash the simulation demo prints too.</summary>
    public const ulong DemoSeed = 20261223;
    public const int DemoUnits = 48;
    public const int DemoSteps = 3000;

    public static void AddTo(CaseList c)
    {
        // Inputs are fixed rather than drawn: seed, units, steps.
        c.AddLibm("BattleTrace.Full", 1, (_, t) => t.L((long)DemoSeed).I(DemoUnits).I(DemoSteps), (r, o) => Run(r, o, useFloatPaths: true));
        c.Add("BattleTrace.IntegerOnly", 1, (_, t) => t.L((long)DemoSeed).I(DemoUnits).I(DemoSteps), (r, o) => Run(r, o, useFloatPaths: false));
    }

    private static void Run(TokenReader r, Tokens o, bool useFloatPaths)
    {
        var trace = new BattleTrace((ulong)r.L(), r.I(), useFloatPaths);
        trace.Run(r.I());
        o.S(trace.Hash.ToString("X16", System.Globalization.CultureInfo.InvariantCulture)).I(trace.Hits).I(trace.Kills).I(trace.SkillHits);
    }
}
