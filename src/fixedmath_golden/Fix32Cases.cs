/*
 * Registers golden cases for Fix32: arithmetic, shifts, comparisons, conversions, rounding, roots
 * and trigonometry. Every case draws its inputs as tokens and evaluates them by reading the same
 * tokens in the same order. Most operands are drawn as raw 64-bit values and read back as Fix32,
 * where raw 65536 is 1.
 */
namespace FixedMath.Golden;

internal static class Fix32Cases
{
    public static void AddTo(CaseList c)
    {
        const int Many = 2000, N = CaseList.Default;
        Action<SplitMix64, Tokens> two = (g, t) => t.L(g.Raw()).L(g.Raw());
        Action<SplitMix64, Tokens> one = (g, t) => t.L(g.Raw());

        // Operands are read left to right, so in the cases below the first token drawn is the left
        // operand; this matters for subtraction, division and remainder.
        c.Add("Fix32.Add", Many, two, (r, o) => o.W(r.X32() + r.X32()));
        c.Add("Fix32.Sub", Many, two, (r, o) => o.W(r.X32() - r.X32()));
        c.Add("Fix32.Neg", N, one, (r, o) => o.W(-r.X32()));
        c.Add("Fix32.Mul", Many, two, (r, o) => o.W(r.X32() * r.X32()));
        c.Add("Fix32.MulSmall", Many, (g, t) => t.L(g.RawSmall()).L(g.RawSmall()), (r, o) => o.W(r.X32() * r.X32()));
        c.Add("Fix32.Div", Many, two, (r, o) => o.W(r.X32() / r.X32()));
        c.Add("Fix32.DivSmall", Many, (g, t) => t.L(g.RawSmall()).L(g.RawSmall()), (r, o) => o.W(r.X32() / r.X32()));
        c.Add("Fix32.Mod", Many, two, (r, o) => o.W(r.X32() % r.X32()));
        // Counts run below 0 and past 63, where C# uses only the low six bits for a 64-bit shift:
        // a plain long shifted by 70 moves by 6.
        c.Add("Fix32.Shl", N, (g, t) => t.L(g.Raw()).I((int)g.Between(-70, 70)), (r, o) => o.W(r.X32() << r.I()));
        c.Add("Fix32.Shr", N, (g, t) => t.L(g.Raw()).I((int)g.Between(-70, 70)), (r, o) => o.W(r.X32() >> r.I()));
        c.Add("Fix32.Compare", Many, (g, t) => t.L(g.Raw()).L(g.Chance(4) ? 0 : g.Raw()), (r, o) =>
        {
            // Each read advances the reader, so operands used more than once must be held in
            // locals.
            var a = r.X32();
            var b = r.X32();
            o.B(a == b).B(a != b).B(a < b).B(a > b).B(a <= b).B(a >= b).I(a.CompareTo(b)).B(a.Equals(b)).B(a.Equals((object)b));
        });
        c.Add("Fix32.CompareInt", N, (g, t) =>
        {
            var i = g.Int();
            // Places the raw value within a few steps of the integer: for 3, around 3 * 65536 =
            // 196608, so 196607 is just below and tells the two comparisons apart. The long
            // product cannot overflow for any int.
            t.L(g.Chance(4) ? g.Raw() : unchecked(i * 65536L + g.Between(-2, 2))).I(i);
        }, (r, o) =>
        {
            var a = r.X32();
            var b = r.I();
            o.B(a <= b).B(a >= b);
        });
        c.Add("Fix32.GetHashCode", N, one, (r, o) => o.I(r.X32().GetHashCode()));
        c.Add("Fix32.FromInt", N, (g, t) => t.I(g.Int()), (r, o) =>
        {
            var v = r.I();
            o.W(new Fix32(v)).W((Fix32)v);
        });
        c.Add("Fix32.ToInt", N, one, (r, o) => o.I((int)r.X32()));
        // The token is read as a plain long here, a whole number to convert, not as a raw Fix32.
        c.Add("Fix32.FromLong", N, one, (r, o) => o.W((Fix32)r.L()));
        c.Add("Fix32.ToLong", N, one, (r, o) => o.L((long)r.X32()));
        c.Add("Fix32.FromFloat", Many, (g, t) => t.F(g.Float()), (r, o) =>
        {
            // One input feeds both the constructor and the cast, so the row records the two
            // conversions side by side.
            var v = r.F();
            o.W(new Fix32(v)).W((Fix32)v);
        });
        c.Add("Fix32.ToFloat", N, one, (r, o) => o.F((float)r.X32()));
        c.Add("Fix32.FromDouble", Many, (g, t) => t.D(g.Double()), (r, o) =>
        {
            var v = r.D();
            o.W(new Fix32(v)).W((Fix32)v);
        });
        c.Add("Fix32.ToDouble", N, one, (r, o) => o.D((double)r.X32()));
        c.Add("Fix32.Abs", N, one, (r, o) => o.W(Fix32.Abs(r.X32())));
        c.Add("Fix32.Ceiling", N, one, (r, o) => o.W(Fix32.Ceiling(r.X32())));
        // The three draws are not sorted, so rows where the bounds are reversed are recorded too.
        c.Add("Fix32.Clamp", N, (g, t) => t.L(g.RawSmall()).L(g.RawSmall()).L(g.RawSmall()),
            (r, o) => o.W(Fix32.Clamp(r.X32(), r.X32(), r.X32())));
        c.Add("Fix32.MaxMin", N, two, (r, o) =>
        {
            var a = r.X32();
            var b = r.X32();
            o.W(Fix32.Max(a, b)).W(Fix32.Min(a, b));
        });
        c.AddLibm("Fix32.Sin", Many, one, (r, o) => o.W(Fix32.Sin(r.X32())));
        c.AddLibm("Fix32.Cos", Many, one, (r, o) => o.W(Fix32.Cos(r.X32())));
        // Limits the raw angle to 2^34 either way, which is 262144 units.
        c.AddLibm("Fix32.SinSmallAngle", N, (g, t) => t.L(g.Between(-(1L << 34), 1L << 34)), (r, o) => o.W(Fix32.Sin(r.X32())));
        c.Add("Fix32.Sqrt", Many, (g, t) => t.L(g.Chance(8) ? g.Raw() : g.RawNonNegative()), (r, o) => o.W(Fix32.Sqrt(r.X32())));
        // The iteration count starts at -1, so negative and zero counts are covered as well.
        c.Add("Fix32.SqrtIterations", N, (g, t) => t.L(g.RawNonNegative()).I((int)g.Between(-1, 40)),
            (r, o) => o.W(Fix32.Sqrt(r.X32(), r.I())));
        // Part of the rows stay between 0 and about 2.44 (160000 / 65536), zero included, where
        // the inverse root changes fastest.
        c.Add("Fix32.InvSqrt", N, (g, t) => t.L(g.Chance(2) ? g.Between(0, 160000) : g.Raw()), (r, o) => o.W(Fix32.InvSqrt(r.X32())));
        c.Add("Fix32.ToString", N, one, (r, o) => o.S(r.X32().ToString()));
    }
}
