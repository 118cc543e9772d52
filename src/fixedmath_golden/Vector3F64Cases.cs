/*
 * Registers the golden cases for Vector3F64: construction, operators, lengths, normalizing,
 * clamping and conversions. Each case draws its inputs as fields and reads them back in the same
 * order before calling the library. Division results pass through Try, which turns either a vector
 * or an exception into text.
 */
using BattleLogic.MathUtil;

namespace FixedMath.Golden;

internal static class Vector3F64Cases
{
    public static void AddTo(CaseList c)
    {
        const int n = CaseList.Default;
        Action<SplitMix64, Tokens> one = (g, t) => t.DrawV3F(FixedVectorCases.Pick(g));
        // One source is picked per row and used for both vectors, so the pair is drawn alike.
        Action<SplitMix64, Tokens> two = (g, t) => { var p = FixedVectorCases.Pick(g); t.DrawV3F(p).DrawV3F(p); };

        c.Add("Vector3F64.Construct", n, (g, t) => t.I(g.Int()).I(g.Int()).I(g.Int()).F(g.Float()).F(g.Float()).F(g.Float()).L(g.Raw()), (r, o) =>
        {
            o.W(new Vector3F64(r.I(), r.I(), r.I())).W(new Vector3F64(r.F(), r.F(), r.F())).W(new Vector3F64(r.X64()));
        });
        c.Add("Vector3F64.FromFloatVectors", n, (g, t) => t.DrawV3(g.Float), (r, o) =>
        {
            var v = r.V3();
            o.W(new Vector3F64(v)).W(new Vector3F64((Vector2)v)).W((Vector3F64)v);
        });
        c.Add("Vector3F64.AddSubNeg", n, two, (r, o) =>
        {
            var a = r.V3F64();
            var b = r.V3F64();
            // The last check compares against a new vector with equal components, which separates
            // equality by value from equality by reference.
            o.W(a + b).W(a - b).W(-a).B(a == b).B(a != b).B(a.Equals((object)b)).B(a.Equals(new Vector3F64(a.x, a.y, a.z)));
        });
        c.Add("Vector3F64.Scale", n, (g, t) => t.DrawV3F(g.RawSmall).L(g.RawSmall()).I((int)g.Between(-300, 300)).F(g.FloatWorld()).DrawV3F(g.RawSmall), (r, o) =>
        {
            var v = r.V3F64();
            o.W(v * r.X64()).W(v * r.I()).W(v * r.F()).W(v * r.V3F64());
        });
        c.Add("Vector3F64.Divide", n, (g, t) => t.DrawV3F(g.RawSmall).L(g.Chance(10) ? 0 : g.RawSmall()).I((int)g.Between(-30, 30)).DrawV3F(g.RawSmall), (r, o) =>
        {
            // Each division on its own: one zero divisor must not hide the other results.
            var v = r.V3F64();
            // All operands are read before any division runs, so a throwing one cannot upset the
            // field order. The first divisor is forced to 0 in one row in ten, and the integer one
            // can be 0 as well.
            var s = r.X64();
            var i = r.I();
            var w = r.V3F64();
            o.S(Try(() => v / s)).S(Try(() => v / i)).S(Try(() => v / w));
        });
        c.Add("Vector3F64.Lengths", n, two, (r, o) =>
        {
            var a = r.V3F64();
            var b = r.V3F64();
            o.W(a.SqrtMagnitude).W(Vector3F64.DistanceSquared(a, b)).W(Vector3F64.Dot(a, b));
        });
        c.Add("Vector3F64.Distance", n, two, (r, o) => o.W(Vector3F64.Distance(r.V3F64(), r.V3F64())));
        c.Add("Vector3F64.Normalize", n, one, (r, o) =>
        {
            var v = r.V3F64();
            var copy = v.Normalized;
            // Writing v again after reading Normalized shows whether the property changed it;
            // Normalize is then recorded for its effect on v itself.
            o.W(copy).W(v);
            v.Normalize();
            o.W(v);
        });
        // Three limits in four lie between 0 and 300 << 16 = 19,660,800, both included.
        c.Add("Vector3F64.ClampMagnitude", n, (g, t) => t.DrawV3F(g.RawWorld).L(g.Chance(4) ? g.RawSmall() : g.Between(0, 300L << 16)), (r, o) =>
        {
            var v = r.V3F64();
            var result = Vector3F64.ClampMagnitude(v, r.X64());
            // Records whether the very same object came back, so returning an equal copy instead
            // would change the row.
            o.W(result).B(ReferenceEquals(result, v));
        });
        c.Add("Vector3F64.ComponentWise", n, (g, t) => t.DrawV3F(g.Raw).DrawV3F(g.Raw).DrawV3F(g.Raw), (r, o) =>
        {
            var a = r.V3F64();
            var lo = r.V3F64();
            var hi = r.V3F64();
            // The bounds are drawn independently, so a component of lo may exceed that of hi.
            o.W(Vector3F64.Abs(a)).W(Vector3F64.Clamp(a, lo, hi)).W(Vector3F64.Max(a, lo)).W(Vector3F64.Min(a, lo));
        });
        c.Add("Vector3F64.HashAndText", n, (g, t) => t.DrawV3F(g.Raw), (r, o) =>
        {
            var v = r.V3F64();
            o.I(v.GetHashCode()).S(v.ToString());
        });
        c.Add("Vector3F64.ToFloatVectors", n, one, (r, o) =>
        {
            var v = r.V3F64();
            o.W(v.ToVector3()).W(v.ToVector2());
        });
    }

    /// <summary>
    /// S escapes the returned text, so spaces become %20 and each outcome stays one field; a
    /// DivideByZeroException, for instance, ends up as "s!DivideByZeroException".
    /// </summary>
    private static string Try(Func<Vector3F64> op)
    {
        try
        {
            var v = op();
            return new Tokens().W(v).ToString();
        }
        catch (Exception e)
        {
            return ThrownResult.Describe(e);
        }
    }
}
