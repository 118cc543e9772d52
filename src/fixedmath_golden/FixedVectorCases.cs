/*
 * Builds the golden cases for the fixed-point vector types Vector2F and Vector3F. Each case pairs
 * a drawing delegate, which appends input fields to a Tokens, with an evaluating delegate, which
 * reads them back from a TokenReader and writes the results. The two share no schema, so kind,
 * number and order of the fields must agree on both sides. Pick supplies the raw-value
 * distribution for the general cases, while the others name a narrower one directly.
 */
using BattleLogic.MathUtil;

namespace FixedMath.Golden;

internal static class FixedVectorCases
{
    /// <summary>
    /// GoldenCatalog.Generate passes a single generator through the cases in turn, so reordering,
    /// inserting or resizing a case changes the inputs drawn for those after it when the golden
    /// file is rewritten.
    /// </summary>
    public static void AddTo(CaseList c)
    {
        const int N = CaseList.Default;
        AddVector2F(c, N);
        AddVector3F(c, N);
    }

    private static void AddVector2F(CaseList c, int n)
    {
        // Pick runs once per input, so both components come from the same distribution and have
        // comparable size.
        Action<SplitMix64, Tokens> one = (g, t) => t.DrawV2F(Pick(g));
        Action<SplitMix64, Tokens> two = (g, t) => { var p = Pick(g); t.DrawV2F(p).DrawV2F(p); };

        c.Add("Vector2F.Construct", n, (g, t) => t.I(g.Int()).I(g.Int()).F(g.Float()).F(g.Float()).L(g.Raw()), (r, o) =>
        {
            // C# evaluates arguments left to right, so these reads consume the fields exactly in
            // drawn order.
            o.W(new Vector2F(r.I(), r.I())).W(new Vector2F(r.F(), r.F())).W(new Vector2F(r.X32()));
        });
        c.Add("Vector2F.FromFloatVectors", n, (g, t) => t.DrawV3(g.Float), (r, o) =>
        {
            var v = r.V3();
            o.W(new Vector2F(v)).W(new Vector2F((Vector2)v)).W((Vector2F)(Vector2)v);
        });
        c.Add("Vector2F.AddSubNeg", n, two, (r, o) =>
        {
            var a = r.V2F();
            var b = r.V2F();
            // Two separately drawn vectors are seldom equal, so a is also compared with itself to
            // reach the equal outcome.
            o.W(a + b).W(a - b).W(-a).B(a == b).B(a != b).B(a.Equals((object)b)).B(a.Equals((object)a));
        });
        // RawSmall keeps raw factors near 2^24 at most, so a product of two stays near 2^48 and
        // fits in 64 bits.
        c.Add("Vector2F.Scale", n, (g, t) => t.DrawV2F(g.RawSmall).L(g.RawSmall()).I((int)g.Between(-300, 300)).F(g.FloatWorld()).DrawV2F(g.RawSmall), (r, o) =>
        {
            var v = r.V2F();
            o.W(v * r.X32()).W(v * r.I()).W(v * r.F()).W(v * r.V2F());
        });
        // The raw divisor is sometimes forced to 0, and the integer one can be 0 too. If a
        // division throws, GoldenCase.Run drops the fields already written and records only the
        // exception.
        c.Add("Vector2F.Divide", n, (g, t) => t.DrawV2F(g.RawSmall).L(g.Chance(10) ? 0 : g.RawSmall()).I((int)g.Between(-30, 30)).DrawV2F(g.RawSmall), (r, o) =>
        {
            var v = r.V2F();
            o.W(v / r.X32()).W(v / r.I()).W(v / r.V2F());
        });
        // Pick may return Raw, whose values span 64 bits: a component of 2^40 squares to 2^80, so
        // these results also pin behaviour on overflow.
        c.Add("Vector2F.Lengths", n, two, (r, o) =>
        {
            var a = r.V2F();
            var b = r.V2F();
            o.W(a.SqrtMagnitude).W(Vector2F.DistanceSquared(a, b)).W(Vector2F.Dot(a, b));
        });
        c.Add("Vector2F.Magnitude", n, one, (r, o) => o.W(r.V2F().Magnitude));
        c.Add("Vector2F.Distance", n, two, (r, o) => o.W(Vector2F.Distance(r.V2F(), r.V2F())));
        c.Add("Vector2F.Normalize", n, one, (r, o) =>
        {
            var v = r.V2F();
            // The variable is written out after Normalized is read, so a getter that altered its
            // receiver would show in the record.
            var viaProperty = v;
            var result = viaProperty.Normalized;
            v.Normalize();
            o.W(v).W(result).W(viaProperty);
        });
        // The limit is either 0 to 300 units (300 << 16 = 19660800 raw) or a RawSmall value, which
        // can be negative.
        c.Add("Vector2F.ClampMagnitude", n, (g, t) => t.DrawV2F(g.RawWorld).L(g.Chance(4) ? g.RawSmall() : g.Between(0, 300L << 16)),
            (r, o) => o.W(Vector2F.ClampMagnitude(r.V2F(), r.X32())));
        c.AddLibm("Vector2F.Angle", n, two, (r, o) => o.F(Vector2F.Angle(r.V2F(), r.V2F())));
        // The bounds are drawn independently, so lo may exceed hi and the result of Clamp for
        // inverted bounds is recorded as well.
        c.Add("Vector2F.ComponentWise", n, (g, t) => t.DrawV2F(g.Raw).DrawV2F(g.Raw).DrawV2F(g.Raw), (r, o) =>
        {
            var a = r.V2F();
            var lo = r.V2F();
            var hi = r.V2F();
            o.W(Vector2F.Abs(a)).W(Vector2F.Clamp(a, lo, hi)).W(Vector2F.Max(a, lo)).W(Vector2F.Min(a, lo));
        });
        c.Add("Vector2F.HashAndText", n, (g, t) => t.DrawV2F(g.Raw), (r, o) =>
        {
            var v = r.V2F();
            o.I(v.GetHashCode()).S(v.ToString());
        });
        // Raw values can need more than the 24 significant bits of a float, so rounding is part of
        // the result.
        c.Add("Vector2F.ToFloatVectors", n, (g, t) => t.DrawV2F(g.Raw), (r, o) =>
        {
            var v = r.V2F();
            o.W(v.ToVector2()).W(v.ToVector3());
        });
    }

    private static void AddVector3F(CaseList c, int n)
    {
        Action<SplitMix64, Tokens> one = (g, t) => t.DrawV3F(Pick(g));
        Action<SplitMix64, Tokens> two = (g, t) => { var p = Pick(g); t.DrawV3F(p).DrawV3F(p); };

        c.Add("Vector3F.Construct", n, (g, t) => t.I(g.Int()).I(g.Int()).I(g.Int()).F(g.Float()).F(g.Float()).F(g.Float()).L(g.Raw()), (r, o) =>
        {
            o.W(new Vector3F(r.I(), r.I(), r.I())).W(new Vector3F(r.F(), r.F(), r.F())).W(new Vector3F(r.X32()));
        });
        c.Add("Vector3F.FromFloatVectors", n, (g, t) => t.DrawV3(g.Float), (r, o) =>
        {
            var v = r.V3();
            // The cast to Vector2 drops z, so the second result shows which z the constructor
            // fills in.
            o.W(new Vector3F(v)).W(new Vector3F((Vector2)v)).W((Vector3F)v);
        });
        c.Add("Vector3F.AddSubNeg", n, two, (r, o) =>
        {
            var a = r.V3F();
            var b = r.V3F();
            o.W(a + b).W(a - b).W(-a).B(a == b).B(a != b).B(a.Equals((object)b)).B(a.Equals((object)a));
        });
        c.Add("Vector3F.Scale", n, (g, t) => t.DrawV3F(g.RawSmall).L(g.RawSmall()).I((int)g.Between(-300, 300)).F(g.FloatWorld()).DrawV3F(g.RawSmall), (r, o) =>
        {
            var v = r.V3F();
            o.W(v * r.X32()).W(v * r.I()).W(v * r.F()).W(v * r.V3F());
        });
        // Components of the vector divisor can be 0 as well, since RawSmall spans both signs.
        c.Add("Vector3F.Divide", n, (g, t) => t.DrawV3F(g.RawSmall).L(g.Chance(10) ? 0 : g.RawSmall()).I((int)g.Between(-30, 30)).DrawV3F(g.RawSmall), (r, o) =>
        {
            var v = r.V3F();
            o.W(v / r.X32()).W(v / r.I()).W(v / r.V3F());
        });
        c.Add("Vector3F.Lengths", n, two, (r, o) =>
        {
            var a = r.V3F();
            var b = r.V3F();
            o.W(a.SqrtMagnitude).W(Vector3F.DistanceSquared(a, b)).W(Vector3F.Dot(a, b));
        });
        c.Add("Vector3F.Distance", n, two, (r, o) => o.W(Vector3F.Distance(r.V3F(), r.V3F())));
        c.Add("Vector3F.Normalize", n, one, (r, o) =>
        {
            var v = r.V3F();
            var viaProperty = v;
            var result = viaProperty.Normalized;
            v.Normalize();
            o.W(v).W(result).W(viaProperty);
        });
        c.Add("Vector3F.ClampMagnitude", n, (g, t) => t.DrawV3F(g.RawWorld).L(g.Chance(4) ? g.RawSmall() : g.Between(0, 300L << 16)),
            (r, o) => o.W(Vector3F.ClampMagnitude(r.V3F(), r.X32())));
        c.Add("Vector3F.ComponentWise", n, (g, t) => t.DrawV3F(g.Raw).DrawV3F(g.Raw).DrawV3F(g.Raw), (r, o) =>
        {
            var a = r.V3F();
            var lo = r.V3F();
            var hi = r.V3F();
            o.W(Vector3F.Abs(a)).W(Vector3F.Clamp(a, lo, hi)).W(Vector3F.Max(a, lo)).W(Vector3F.Min(a, lo));
        });
        c.Add("Vector3F.HashAndText", n, (g, t) => t.DrawV3F(g.Raw), (r, o) =>
        {
            var v = r.V3F();
            o.I(v.GetHashCode()).S(v.ToString());
        });
        c.Add("Vector3F.ToFloatVectors", n, (g, t) => t.DrawV3F(g.Raw), (r, o) =>
        {
            var v = r.V3F();
            o.W(v.ToVector3()).W(v.ToVector2());
        });
    }

    /// <summary>Vector components: mostly battle-sized, sometimes tiny or full-range.</summary>
    internal static Func<long> Pick(SplitMix64 g) => g.Below(6) switch
    {
        0 => g.Raw,
        1 => g.RawSmall,
        2 => () => g.Between(-64, 64),
        _ => g.RawWorld,
    };
}
