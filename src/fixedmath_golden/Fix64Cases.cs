/*
 * Registers golden cases for Fix64, from arithmetic and conversions to roots, logarithms, powers
 * and inverse trigonometry. Draw lambdas write raw values as tokens, and evaluate lambdas read
 * them in the same order and write one or more results per row. Where an operator has a Fast
 * counterpart, both results go into the same row. Several draws mix ordinary ranges with values at
 * or beyond a function's limits, so edge behaviour is recorded too.
 */
namespace FixedMath.Golden;

internal static class Fix64Cases
{
    public static void AddTo(CaseList c)
    {
        const int Many = 2000, N = CaseList.Default;
        Action<SplitMix64, Tokens> two = (g, t) => t.L(g.Raw()).L(g.Raw());
        Action<SplitMix64, Tokens> one = (g, t) => t.L(g.Raw());
        // Shared by Log2 and Ln: mostly aimed at their domain, with unrestricted raw values mixed
        // in to cover inputs outside it.
        Action<SplitMix64, Tokens> positive = (g, t) => t.L(g.Chance(10) ? g.Raw() : g.Chance(2) ? g.RawPositiveSmall() : g.RawNonNegative());

        c.Add("Fix64.Add", Many, two, (r, o) =>
        {
            // Both operands are kept in locals because the operator and its Fast counterpart need
            // the same pair, and a second read would take the next token.
            var a = r.X64();
            var b = r.X64();
            o.W(a + b).W(Fix64.FastAdd(a, b));
        });
        c.Add("Fix64.Sub", Many, two, (r, o) =>
        {
            var a = r.X64();
            var b = r.X64();
            o.W(a - b).W(Fix64.FastSub(a, b));
        });
        c.Add("Fix64.Neg", N, one, (r, o) => o.W(-r.X64()));
        c.Add("Fix64.Mul", Many, two, (r, o) =>
        {
            var a = r.X64();
            var b = r.X64();
            o.W(a * b).W(Fix64.FastMul(a, b));
        });
        c.Add("Fix64.MulSmall", Many, (g, t) => t.L(g.RawSmall()).L(g.RawSmall()), (r, o) => o.W(r.X64() * r.X64()));
        c.Add("Fix64.Div", Many, two, (r, o) => o.W(r.X64() / r.X64()));
        // The divisor is sometimes exactly 0, so the division that throws is drawn along with
        // ordinary quotients.
        c.Add("Fix64.DivSmall", Many, (g, t) => t.L(g.RawSmall()).L(g.Chance(50) ? 0 : g.RawSmall()), (r, o) => o.W(r.X64() / r.X64()));
        c.Add("Fix64.Mod", Many, two, (r, o) =>
        {
            var a = r.X64();
            var b = r.X64();
            o.W(a % b).W(Fix64.FastMod(a, b));
        });
        c.Add("Fix64.Compare", Many, (g, t) => t.L(g.Raw()).L(g.Chance(4) ? 0 : g.Raw()), (r, o) =>
        {
            var a = r.X64();
            var b = r.X64();
            o.B(a == b).B(a != b).B(a < b).B(a > b).B(a <= b).B(a >= b).I(a.CompareTo(b)).B(a.Equals(b)).B(a.Equals((object)b));
        });
        c.Add("Fix64.GetHashCode", N, one, (r, o) => o.I(r.X64().GetHashCode()));
        c.Add("Fix64.SignAbs", N, one, (r, o) =>
        {
            var v = r.X64();
            o.I(Fix64.Sign(v)).W(Fix64.Abs(v)).W(Fix64.FastAbs(v));
        });
        c.Add("Fix64.Rounding", N, one, (r, o) =>
        {
            var v = r.X64();
            o.W(Fix64.Floor(v)).W(Fix64.Ceiling(v)).W(Fix64.Round(v));
        });
        c.Add("Fix64.ClampMaxMin", N, (g, t) => t.L(g.RawSmall()).L(g.RawSmall()).L(g.RawSmall()), (r, o) =>
        {
            var a = r.X64();
            var b = r.X64();
            var m = r.X64();
            // The second and third draws act as minimum and maximum without being sorted, so
            // reversed bounds occur. Max and Min reuse the first two.
            o.W(Fix64.Clamp(a, b, m)).W(Fix64.Max(a, b)).W(Fix64.Min(a, b));
        });
        c.Add("Fix64.FromInt", N, (g, t) => t.I(g.Int()), (r, o) => o.W(new Fix64(r.I())));
        // Reads a plain long to convert, so large inputs test values whose whole part does not fit
        // in Fix64.
        c.Add("Fix64.FromLong", N, one, (r, o) => o.W((Fix64)r.L()));
        c.Add("Fix64.ToLong", N, one, (r, o) => o.L((long)r.X64()));
        c.Add("Fix64.FromFloat", Many, (g, t) => t.F(g.Float()), (r, o) => o.W((Fix64)r.F()));
        c.Add("Fix64.ToFloat", N, one, (r, o) => o.F((float)r.X64()));
        c.Add("Fix64.FromDouble", Many, (g, t) => t.D(g.Double()), (r, o) => o.W((Fix64)r.D()));
        c.Add("Fix64.ToDouble", N, one, (r, o) => o.D((double)r.X64()));
        c.Add("Fix64.FromDecimal", Many, (g, t) => t.M(g.Decimal()), (r, o) => o.W((Fix64)r.M()));
        c.Add("Fix64.ToDecimal", N, one, (r, o) => o.M((decimal)r.X64()));
        // The middle range ends at raw 2^32, which is 65536 units, so it covers both sides of
        // 16384, where Sqrt stops being exact.
        c.Add("Fix64.Sqrt", Many, (g, t) => t.L(g.Chance(10) ? g.Raw() : g.Chance(2) ? g.Between(0, 1L << 32) : g.RawNonNegative()),
            (r, o) => o.W(Fix64.Sqrt(r.X64())));
        c.Add("Fix64.Log2", N, positive, (r, o) => o.W(Fix64.Log2(r.X64())));
        c.Add("Fix64.Ln", N, positive, (r, o) => o.W(Fix64.Ln(r.X64())));
        // With 16 fraction bits the smallest positive value is 2^-16, and a signed 64-bit raw
        // value ends below 2^47, so exponents from -70 to 70 pass both limits.
        c.Add("Fix64.Pow2", N, (g, t) => t.L(g.Chance(4) ? g.Raw() : g.Between(-(70L << 16), 70L << 16)), (r, o) => o.W(Fix64.Pow2(r.X64())));
        // Bases from -4 to 64 and exponents from -8 to 8 include negative and zero bases as well
        // as overflow: 64 to the 8th is 2^48, beyond the 2^47 limit. Each operand may separately
        // be replaced by a special value.
        c.Add("Fix64.Pow", N, (g, t) => t.L(g.Chance(8) ? g.Special() : g.Between(-(4L << 16), 64L << 16)).L(g.Chance(8) ? g.Special() : g.Between(-(8L << 16), 8L << 16)),
            (r, o) => o.W(Fix64.Pow(r.X64(), r.X64())));
        c.Add("Fix64.Atan", Many, (g, t) => t.L(g.Chance(2) ? g.RawSmall() : g.Raw()), (r, o) => o.W(Fix64.Atan(r.X64())));
        // The second argument is sometimes exactly 0, where the ratio of the two arguments is
        // undefined.
        c.Add("Fix64.Atan2", Many, (g, t) => t.L(g.Chance(2) ? g.RawSmall() : g.Raw()).L(g.Chance(8) ? 0 : g.Chance(2) ? g.RawSmall() : g.Raw()),
            (r, o) => o.W(Fix64.Atan2(r.X64(), r.X64())));
        // Unrestricted raw values are mixed in because arccosine is defined only from -1 to 1, raw
        // -65536 to 65536.
        c.Add("Fix64.Acos", Many, (g, t) => t.L(g.Chance(20) ? g.Raw() : g.RawUnit()), (r, o) => o.W(Fix64.Acos(r.X64())));
        c.Add("Fix64.ToString", N, one, (r, o) => o.S(r.X64().ToString()));
    }
}
