/*
 * Registers the golden cases for BattleMathf, from trigonometry to line intersection. Each
 * registration pairs a lambda that draws random inputs into Tokens with one that reads them back,
 * calls the library and writes the results. The two halves share nothing but the field text, so
 * reads must match writes in type, order and number. C# evaluates arguments left to right, so
 * nested reads such as Atan2(r.F(), r.F()) take the fields in written order. DrawLines supplies
 * points for the intersection case, and SeededBytes replaces the random source where the library
 * expects one.
 */
using BattleLogic.MathUtil;

namespace FixedMath.Golden;

internal static class MathfCases
{
    /// <summary>
    /// Reordering, adding or removing a draw changes the values that follow it from the same
    /// generator, so the recorded inputs change even when the library does not.
    /// </summary>
    public static void AddTo(CaseList c)
    {
        const int Many = 1000, N = CaseList.Default;
        Action<SplitMix64, Tokens> f1 = (g, t) => t.F(g.Float());
        // One row in three takes g.Float() and the rest g.FloatWorld(); Chance itself uses up one
        // mixer step before the value is drawn.
        Action<SplitMix64, Tokens> world1 = (g, t) => t.F(g.Chance(3) ? g.Float() : g.FloatWorld());
        Action<SplitMix64, Tokens> f2 = (g, t) => t.F(g.Float()).F(g.Float());
        Action<SplitMix64, Tokens> world2 = (g, t) => t.F(g.FloatWorld()).F(g.FloatWorld());
        // The third field comes from FloatUnit in half the rows because several users of this
        // draw, such as Lerp, take it as a blend factor, while others, such as MoveTowards, take
        // it as a step.
        Action<SplitMix64, Tokens> world3 = (g, t) => t.F(g.FloatWorld()).F(g.FloatWorld()).F(g.Chance(2) ? g.FloatUnit() : g.FloatWorld());

        c.AddLibm("BattleMathf.Sin", Many, world1, (r, o) => o.F(BattleMathf.Sin(r.F())));
        c.AddLibm("BattleMathf.Cos", Many, world1, (r, o) => o.F(BattleMathf.Cos(r.F())));
        c.AddLibm("BattleMathf.Tan", Many, world1, (r, o) => o.F(BattleMathf.Tan(r.F())));
        c.AddLibm("BattleMathf.Asin", Many, (g, t) => t.F(g.FloatUnit()), (r, o) => o.F(BattleMathf.Asin(r.F())));
        c.AddLibm("BattleMathf.Acos", Many, (g, t) => t.F(g.FloatUnit()), (r, o) => o.F(BattleMathf.Acos(r.F())));
        c.AddLibm("BattleMathf.Atan", Many, world1, (r, o) => o.F(BattleMathf.Atan(r.F())));
        c.AddLibm("BattleMathf.Atan2", Many, world2, (r, o) => o.F(BattleMathf.Atan2(r.F(), r.F())));
        // Three rows in four scale [0, 1) to a span from -100 to about 100, for example 0.75 * 200
        // - 100 = 50, which keeps many results finite; the others use g.Float().
        c.AddLibm("BattleMathf.Exp", Many, (g, t) => t.F(g.Chance(4) ? g.Float() : (float)(g.NextDouble() * 200 - 100)), (r, o) => o.F(BattleMathf.Exp(r.F())));
        c.AddLibm("BattleMathf.Log", Many, world1, (r, o) => o.F(BattleMathf.Log(r.F())));
        c.AddLibm("BattleMathf.Log10", Many, world1, (r, o) => o.F(BattleMathf.Log10(r.F())));
        // One exponent in three is a whole number from -4 to 4, both ends included, so zero and
        // negative integer powers occur beside the fractional ones.
        c.AddLibm("BattleMathf.Pow", Many, (g, t) => t.F(g.FloatWorld()).F(g.Chance(3) ? (float)g.Between(-4, 4) : g.FloatUnit() * 8), (r, o) => o.F(BattleMathf.Pow(r.F(), r.F())));
        // Between includes both ends, so the second argument can be 0 or 1, where a logarithm to
        // that base has no ordinary value.
        c.AddLibm("BattleMathf.LogBase", Many, (g, t) => t.F(g.Chance(3) ? g.Float() : g.FloatWorld()).F(g.Chance(4) ? g.Float() : (float)g.Between(0, 16)),
            (r, o) => o.F(BattleMathf.Log(r.F(), r.F())));
        c.AddLibm("BattleMathf.SinCosFix32", Many, world1, (r, o) =>
        {
            // The row holds a single field, so it is read once and kept for both calls; a second
            // r.F() would run past the end and throw.
            var f = r.F();
            o.W(BattleMathf.SinFix32(f)).W(BattleMathf.CosFix32(f));
        });
        c.AddLibm("BattleMathf.Gamma", N, world3, (r, o) => o.F(BattleMathf.Gamma(r.F(), r.F(), r.F())));

        c.Add("BattleMathf.Sqrt", Many, f1, (r, o) => o.F(BattleMathf.Sqrt(r.F())));
        // The types of the two reads select the float and the int overload of Abs.
        c.Add("BattleMathf.Abs", N, (g, t) => t.F(g.Float()).I(g.Int()), (r, o) => o.F(BattleMathf.Abs(r.F())).I(BattleMathf.Abs(r.I())));
        c.Add("BattleMathf.MinMax", N, f2, (r, o) =>
        {
            var a = r.F();
            var b = r.F();
            o.F(BattleMathf.Min(a, b)).F(BattleMathf.Max(a, b));
        });
        c.Add("BattleMathf.MinMaxInt", N, (g, t) => t.I(g.Int()).I(g.Int()), (r, o) =>
        {
            var a = r.I();
            var b = r.I();
            o.I(BattleMathf.Min(a, b)).I(BattleMathf.Max(a, b));
        });
        c.Add("BattleMathf.MinMaxArrays", N, (g, t) =>
        {
            // Gives 0 to 5, so empty arrays are covered too. The count goes first because the
            // reader needs it to size its arrays: a count of 2 is followed by float, int, float,
            // int.
            var count = g.Below(6);
            t.I(count);
            for (var i = 0; i < count; i++)
            {
                t.F(g.Float()).I(g.Int());
            }
        }, (r, o) =>
        {
            var count = r.I();
            var floats = new float[count];
            var ints = new int[count];
            for (var i = 0; i < count; i++)
            {
                // Floats and ints alternate in the row, so both arrays must be filled in one loop;
                // reading all floats first would hit an integer field and throw.
                floats[i] = r.F();
                ints[i] = r.I();
            }
            o.F(BattleMathf.Min(floats)).F(BattleMathf.Max(floats)).I(BattleMathf.Min(ints)).I(BattleMathf.Max(ints));
        });
        c.Add("BattleMathf.CeilFloor", Many, f1, (r, o) =>
        {
            var f = r.F();
            o.F(BattleMathf.Ceil(f)).F(BattleMathf.Floor(f)).I(BattleMathf.CeilToInt(f)).I(BattleMathf.FloorToInt(f));
        });
        // Two rows in three use multiples of 0.5 from -20 to 20, so exact ties are frequent: a
        // draw of 5 becomes 2.5, where the rounding rule decides the result.
        c.Add("BattleMathf.Round", Many, (g, t) => t.F(g.Chance(3) ? g.Float() : (float)g.Between(-40, 40) * 0.5f), (r, o) =>
        {
            var f = r.F();
            o.F(BattleMathf.Round(f)).I(BattleMathf.RoundToInt(f));
        });
        // The digit count runs from -1 to 16 inclusive, which takes in a negative count as well as
        // more digits than a float can hold.
        c.Add("BattleMathf.RoundDigits", Many, (g, t) => t.F(g.Chance(2) ? g.Float() : g.FloatUnit()).I((int)g.Between(-1, 16)),
            (r, o) => o.F(BattleMathf.Round(r.F(), r.I())));
        c.Add("BattleMathf.CeilToLong", N, (g, t) => t.D(g.Double()), (r, o) => o.L(BattleMathf.CeilToLong(r.D())));
        c.Add("BattleMathf.Sign", N, f1, (r, o) => o.F(BattleMathf.Sign(r.F())));
        // The two bounds are drawn independently and not sorted, so rows with the lower bound
        // above the upper one occur and their results are recorded as well.
        c.Add("BattleMathf.Clamp", N, (g, t) => t.F(g.Float()).F(g.FloatWorld()).F(g.FloatWorld()).I(g.Int()).I(g.Int()).I(g.Int()), (r, o) =>
        {
            o.F(BattleMathf.Clamp(r.F(), r.F(), r.F())).I(BattleMathf.Clamp(r.I(), r.I(), r.I()));
        });
        c.Add("BattleMathf.Clamp01", N, f1, (r, o) => o.F(BattleMathf.Clamp01(r.F())));
        c.Add("BattleMathf.Lerp", N, world3, (r, o) =>
        {
            var a = r.F();
            var b = r.F();
            var t = r.F();
            o.F(BattleMathf.Lerp(a, b, t)).F(BattleMathf.LerpUnclamped(a, b, t)).F(BattleMathf.LerpAngle(a, b, t));
        });
        c.Add("BattleMathf.MoveTowards", N, world3, (r, o) => o.F(BattleMathf.MoveTowards(r.F(), r.F(), r.F())));
        c.Add("BattleMathf.MoveTowardsAngle", N, world3, (r, o) => o.F(BattleMathf.MoveTowardsAngle(r.F(), r.F(), r.F())));
        c.Add("BattleMathf.DeltaAngle", Many, world2, (r, o) => o.F(BattleMathf.DeltaAngle(r.F(), r.F())));
        c.Add("BattleMathf.SmoothStep", N, world3, (r, o) => o.F(BattleMathf.SmoothStep(r.F(), r.F(), r.F())));
        c.Add("BattleMathf.RepeatPingPong", Many, world2, (r, o) =>
        {
            var t = r.F();
            var length = r.F();
            o.F(BattleMathf.Repeat(t, length)).F(BattleMathf.PingPong(t, length));
        });
        c.Add("BattleMathf.InverseLerp", N, world3, (r, o) => o.F(BattleMathf.InverseLerp(r.F(), r.F(), r.F())));
        c.Add("BattleMathf.LineIntersection", N, DrawLines, (r, o) =>
        {
            var p1 = r.V2();
            var p2 = r.V2();
            var p3 = r.V2();
            var p4 = r.V2();
            // The vector is recorded whether or not the call reports a hit, so a call that leaves
            // its ref argument alone shows up as (-7, -7). Each call has its own variable,
            // otherwise the first result would become the second call's starting value.
            var line = new Vector2(-7f, -7f);
            var segment = new Vector2(-7f, -7f);
            o.B(BattleMathf.LineIntersection(p1, p2, p3, p4, ref line)).W(line);
            o.B(BattleMathf.LineSegmentIntersection(p1, p2, p3, p4, ref segment)).W(segment);
        });
        c.Add("BattleMathf.RandomToLong", N, (g, t) => t.L(g.NextLong()), (r, o) =>
        {
            var source = new SeededBytes((ulong)r.L());
            // Both calls share one source, so the second continues from the bytes the first has
            // used up; the pair also pins how many bytes a call consumes.
            o.L(BattleMathf.RandomToLong(source)).L(BattleMathf.RandomToLong(source));
        });
    }

    /// <summary>
    /// The coordinate source is chosen once per row, so the four points are either all on the
    /// whole-number grid from -3 to 3 or all from FloatWorld. Mixing them would make exact
    /// coincidences rare.
    /// </summary>
    private static void DrawLines(SplitMix64 g, Tokens t)
    {
        // Small integer grids make parallel lines, shared end points and exact hits common.
        Func<float> coordinate = g.Chance(2) ? () => g.Between(-3, 3) : g.FloatWorld;
        t.DrawV2(coordinate).DrawV2(coordinate).DrawV2(coordinate).DrawV2(coordinate);
    }

    /// <summary>A generator whose bytes come from the golden mixer, so the result is fixed by the seed.</summary>
    private sealed class SeededBytes(ulong seed) : Random
    {
        private readonly SplitMix64 _bits = new(seed);

        /// <summary>
        /// Spends one mixer step per byte and keeps its lowest eight bits, so an 8-byte buffer
        /// advances the state eight times.
        /// </summary>
        public override void NextBytes(byte[] buffer)
        {
            for (var i = 0; i < buffer.Length; i++)
            {
                buffer[i] = (byte)_bits.NextULong();
            }
        }

        /// <summary>
        /// Must yield the same sequence as the array overload, so the result does not depend on
        /// which one the library calls. Left to the base class, the bytes would come from Random's
        /// own unseeded generator.
        /// </summary>
        public override void NextBytes(Span<byte> buffer)
        {
            for (var i = 0; i < buffer.Length; i++)
            {
                buffer[i] = (byte)_bits.NextULong();
            }
        }
    }
}
