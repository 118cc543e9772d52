/*
 * Registers golden cases for the BattleTools helpers. Each case pairs a draw lambda, which writes
 * one row of inputs as tokens, with an evaluate lambda that reads them back and writes the result.
 * The reads sit inside the call's argument list, which C# evaluates left to right, so the drawing
 * order must match the parameter order.
 */
namespace FixedMath.Golden;

internal static class BattleToolsCases
{
    public static void AddTo(CaseList c)
    {
        const int Many = 2000, N = CaseList.Default;

        c.Add("BattleTools.InDisSquaredRange", Many, (g, t) =>
        {
            // Grid picks one kind of position per row, so radius and both points share a grid and
            // can meet a boundary exactly; raw 3 * 32768 = 98304 is 1.5.
            var p = Grid(g);
            t.L(g.Chance(10) ? g.Raw() : Math.Abs(p())).DrawV2F(p).DrawV2F(p);
        }, (r, o) => o.B(BattleTools.InDisSquaredRange(r.X32(), r.V2F(), r.V2F())));

        c.AddLibm("BattleTools.InRectangle", Many, (g, t) =>
        {
            var p = Grid(g);
            // Mixes multiples of 45, such as 3 * 45 = 135, with negative zero and a full turn,
            // edge angles a free draw would rarely hit.
            var angle = g.Below(4) switch
            {
                0 => 0f,
                1 => (float)(g.Between(-8, 8) * 45),
                2 => g.Chance(2) ? -0f : 360f,
                _ => g.FloatWorld(),
            };
            t.L(Math.Abs(p())).DrawV2F(p).L(p()).L(p()).L(Math.Abs(p())).L(Math.Abs(p())).F(angle).B(g.Chance(2));
        }, (r, o) => o.B(BattleTools.InRectangle(r.X32(), r.V2F(), r.X32(), r.X32(), r.X32(), r.X32(), r.F(), r.B())));

        c.Add("BattleTools.IsPointInEllipse", Many, (g, t) =>
        {
            var p = Grid(g);
            // The width is sometimes exactly 0, which covers a degenerate ellipse.
            t.DrawV2F(p).L(Math.Abs(p())).DrawV2F(p).L(g.Chance(20) ? 0 : Math.Abs(p())).L(Math.Abs(p()));
        }, (r, o) => o.B(BattleTools.IsPointInEllipse(r.V2F(), r.X32(), r.V2F(), r.X32(), r.X32())));

        c.AddLibm("BattleTools.GenerateRandomPosition", N, (g, t) =>
            t.D(g.NextDouble()).D(g.NextDouble()).DrawV2F(g.RawWorld).L(g.Between(0, 50L << 16)), (r, o) =>
        {
            BattleTools.GenerateRandomPosition(r.D(), r.D(), r.V2F(), r.X32(), out var x, out var y);
            o.W(x).W(y);
        });
        c.Add("BattleTools.NormalizeAngle", N, (g, t) => t.F(g.Chance(2) ? g.Float() : g.FloatWorld()), (r, o) => o.F(BattleTools.NormalizeAngle(r.F())));
        c.AddLibm("BattleTools.GetnShape", Many, (g, t) =>
        {
            // Whole coordinates from this small range often make the two points coincide or share
            // an axis.
            Func<float> p = g.Chance(2) ? () => g.Between(-3, 3) : g.FloatWorld;
            t.F(p()).F(p()).F(p()).F(p());
        }, (r, o) => o.F(BattleTools.GetnShape(r.F(), r.F(), r.F(), r.F())));
        c.Add("BattleTools.IsHeroCard", N, (g, t) => t.I(g.Chance(2) ? (int)g.Between(-2, 210) : g.Int()), (r, o) => o.B(BattleTools.IsHeroCard(r.I())));
    }

    /// <summary>Positions on a half-unit grid (exact boundary hits) or anywhere in the battle area.</summary>
    private static Func<long> Grid(SplitMix64 g) => g.Below(3) switch
    {
        0 => () => g.Between(-8, 8) * 32768,
        1 => () => g.Between(-(20L << 16), 20L << 16),
        _ => g.RawWorld,
    };
}
