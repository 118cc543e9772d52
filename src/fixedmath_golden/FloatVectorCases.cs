/*
 * Builds the golden cases for the float types Vector2, Vector3 and Rect. As with the fixed-point
 * cases, a drawing delegate writes fields that the evaluating delegate must read in the same
 * order. Coordinates chooses the distribution for most vector inputs, and DrawRect with SmallGrid
 * does so for rectangles. TryRead turns an exception from one indexer access into an ordinary
 * output field, so the rest of that case still gets recorded.
 */
using BattleLogic.MathUtil;

namespace FixedMath.Golden;

internal static class FloatVectorCases
{
    public static void AddTo(CaseList c)
    {
        const int n = CaseList.Default;
        AddVector2(c, n);
        AddVector3(c, n);
        AddRect(c, n);
    }

    /// <summary>
    /// The distribution is chosen once and returned as a delegate, so components drawn through it
    /// share a scale. Small whole numbers make zero and equal components likely, values within 1e-5
    /// probe lengths close to zero, and the default arm takes two of the five outcomes.
    /// </summary>
    private static Func<float> Coordinates(SplitMix64 g) => g.Below(5) switch
    {
        0 => g.Float,
        1 => () => g.Between(-3, 3),
        2 => () => (float)((g.NextDouble() * 2 - 1) * 1e-5),
        _ => g.FloatWorld,
    };

    private static void AddVector2(CaseList c, int n)
    {
        Action<SplitMix64, Tokens> one = (g, t) => t.DrawV2(Coordinates(g));
        Action<SplitMix64, Tokens> two = (g, t) => { var p = Coordinates(g); t.DrawV2(p).DrawV2(p); };
        // The scalar serves as interpolation factor, divisor and step. FloatUnit gives factors
        // around -1 to 1, a little beyond at times, and FloatWorld adds large values, zero, NaN
        // and the infinities.
        Action<SplitMix64, Tokens> twoAndScalar = (g, t) => { var p = Coordinates(g); t.DrawV2(p).DrawV2(p).F(g.Chance(2) ? g.FloatUnit() : g.FloatWorld()); };

        c.Add("Vector2.Lengths", n, one, (r, o) =>
        {
            var v = r.V2();
            // Normalize changes its receiver, so it works on a copy and v keeps the drawn value
            // for the other results.
            var inPlace = v;
            inPlace.Normalize();
            o.F(v.sqrMagnitude).F(Vector2.SqrMagnitude(v)).F(v.SqrMagnitude()).F(v.magnitude).W(v.normalized).W(inPlace);
        });
        c.Add("Vector2.Arithmetic", n, twoAndScalar, (r, o) =>
        {
            var a = r.V2();
            var b = r.V2();
            var s = r.F();
            o.W(a + b).W(a - b).W(-a).W(a * s).W(s * a).W(a / s).F(Vector2.Dot(a, b)).F(Vector2.Distance(a, b));
            o.W(Vector2.Scale(a, b)).W(Vector2.Min(a, b)).W(Vector2.Max(a, b)).W(Vector2.Lerp(a, b, s)).W(Vector2.LerpUnclamped(a, b, s));
            // The instance Scale returns nothing and changes its receiver, so the copy is what
            // gets recorded.
            var scaled = a;
            scaled.Scale(b);
            o.W(scaled);
        });
        c.Add("Vector2.Equality", n, (g, t) =>
        {
            var p = Coordinates(g);
            float x = p(), y = p();
            // The offset shrinks from under 1e-2 to under 1e-8. A NextDouble of 0.75 with exponent
            // 5 gives (0.75 * 2 - 1) * 1e-5 = 5e-6. Near x = 1000 floats lie about 6e-5 apart, so
            // the same offset rounds away and both x stay equal.
            var d = (float)((g.NextDouble() * 2 - 1) * Math.Pow(10, -g.Between(2, 8)));
            // Both vectors get the same y, so x alone decides the comparison unless y is NaN.
            t.F(x).F(y).F(g.Chance(2) ? x + d : p()).F(y);
        }, (r, o) =>
        {
            var a = r.V2();
            var b = r.V2();
            o.B(a == b).B(a != b).B(a.Equals((object)b)).I(a.GetHashCode()).I(b.GetHashCode());
        });
        c.Add("Vector2.MoveTowards", n, twoAndScalar, (r, o) => o.W(Vector2.MoveTowards(r.V2(), r.V2(), r.F())));
        // FloatWorld may yield a negative, infinite or NaN limit, and those outcomes are recorded
        // too.
        c.Add("Vector2.ClampMagnitude", n, (g, t) => t.DrawV2(Coordinates(g)).F(g.FloatWorld()), (r, o) => o.W(Vector2.ClampMagnitude(r.V2(), r.F())));
        c.Add("Vector2.Reflect", n, two, (r, o) => o.W(Vector2.Reflect(r.V2(), r.V2())));
        c.AddLibm("Vector2.Angle", n, two, (r, o) => o.F(Vector2.Angle(r.V2(), r.V2())));
        c.Add("Vector2.SmoothDamp", n, (g, t) =>
        {
            var p = Coordinates(g);
            // After the three vectors come a smoothing time below 1, a speed limit that is
            // infinite or below 50, and a time step that is 0 or below 0.1. The evaluator passes
            // them on in this order.
            t.DrawV2(p).DrawV2(p).DrawV2(p).F((float)g.NextDouble()).F(g.Chance(4) ? float.PositiveInfinity : (float)(g.NextDouble() * 50)).F(g.Chance(20) ? 0f : (float)(g.NextDouble() * 0.1));
        }, (r, o) =>
        {
            var current = r.V2();
            var target = r.V2();
            var velocity = r.V2();
            // The call updates velocity by reference. The chain evaluates SmoothDamp before the
            // argument of the second W, so the updated velocity is written, not the drawn one.
            o.W(Vector2.SmoothDamp(current, target, ref velocity, r.F(), r.F(), r.F())).W(velocity);
        });
        // Indexes start at -1 and run past the last component, so both valid and out-of-range
        // access are covered.
        c.Add("Vector2.Index", n, (g, t) => t.DrawV2(g.FloatWorld).I((int)g.Between(-1, 3)).F(g.FloatWorld()), (r, o) =>
        {
            var v = r.V2();
            var index = r.I();
            var value = r.F();
            // An exception escaping here would make GoldenCase.Run replace the whole output;
            // caught in TryRead, it fills one field and the write below still runs.
            o.Raw(TryRead(() => v[index]));
            // The sum is this case's own arithmetic, not the library's: it is made canonical the way the
            // library's results are, or ∞ − ∞ would record the processor's default NaN.
            o.Raw(TryRead(() => { v[index] = value; return CanonicalNaN.Of(v.x + v.y); }));
        });
    }

    private static void AddVector3(CaseList c, int n)
    {
        Action<SplitMix64, Tokens> one = (g, t) => t.DrawV3(Coordinates(g));
        Action<SplitMix64, Tokens> two = (g, t) => { var p = Coordinates(g); t.DrawV3(p).DrawV3(p); };
        Action<SplitMix64, Tokens> twoAndScalar = (g, t) => { var p = Coordinates(g); t.DrawV3(p).DrawV3(p).F(g.Chance(2) ? g.FloatUnit() : g.FloatWorld()); };

        c.Add("Vector3.Lengths", n, one, (r, o) =>
        {
            var v = r.V3();
            var inPlace = v;
            inPlace.Normalize();
            o.F(v.sqrMagnitude).F(Vector3.SqrMagnitude(v)).F(v.magnitude).F(Vector3.Magnitude(v)).W(v.normalized).W(inPlace).W(Vector3.Normalize(v));
        });
        c.Add("Vector3.Arithmetic", n, twoAndScalar, (r, o) =>
        {
            var a = r.V3();
            var b = r.V3();
            var s = r.F();
            o.W(a + b).W(a - b).W(-a).W(a * s).W(s * a).W(a / s).F(Vector3.Dot(a, b)).F(Vector3.Distance(a, b)).W(Vector3.Cross(a, b));
            o.W(Vector3.Scale(a, b)).W(Vector3.Min(a, b)).W(Vector3.Max(a, b)).W(Vector3.Lerp(a, b, s)).W(Vector3.LerpUnclamped(a, b, s));
            // Assigning to Vector2 drops z; the next line goes through Vector2 and back, so its z
            // is whatever the conversion supplies.
            Vector2 flat = a;
            Vector3 lifted = (Vector2)b;
            o.W(flat).W(lifted);
        });
        c.Add("Vector3.Equality", n, (g, t) =>
        {
            var p = Coordinates(g);
            float x = p(), y = p(), z = p();
            var d = (float)((g.NextDouble() * 2 - 1) * Math.Pow(10, -g.Between(2, 8)));
            // Here only y is varied, while x and z are copied unchanged.
            t.F(x).F(y).F(z).F(x).F(g.Chance(2) ? y + d : p()).F(z);
        }, (r, o) =>
        {
            var a = r.V3();
            var b = r.V3();
            o.B(a == b).B(a != b).B(a.Equals((object)b)).I(a.GetHashCode()).I(b.GetHashCode());
        });
        c.Add("Vector3.MoveTowards", n, twoAndScalar, (r, o) => o.W(Vector3.MoveTowards(r.V3(), r.V3(), r.F())));
        c.Add("Vector3.ClampMagnitude", n, (g, t) => t.DrawV3(Coordinates(g)).F(g.FloatWorld()), (r, o) => o.W(Vector3.ClampMagnitude(r.V3(), r.F())));
        c.Add("Vector3.Reflect", n, two, (r, o) => o.W(Vector3.Reflect(r.V3(), r.V3())));
        c.AddLibm("Vector3.Angle", n, two, (r, o) => o.F(Vector3.Angle(r.V3(), r.V3())));
        c.Add("Vector3.Index", n, (g, t) => t.DrawV3(g.FloatWorld).I((int)g.Between(-1, 4)).F(g.FloatWorld()), (r, o) =>
        {
            var v = r.V3();
            var index = r.I();
            var value = r.F();
            o.Raw(TryRead(() => v[index]));
            // Float addition is not associative, so this order of additions is part of the
            // recorded value.
            o.Raw(TryRead(() => { v[index] = value; return CanonicalNaN.Of((v.x + v.y) + v.z); }));
        });
    }

    private static void AddRect(CaseList c, int n)
    {
        Action<SplitMix64, Tokens> rect = (g, t) => _ = DrawRect(g, t);

        c.Add("Rect.Edges", n, (g, t) => { _ = DrawRect(g, t); t.DrawV2(g.FloatWorld); }, (r, o) =>
        {
            var rc = r.Rect();
            var p = r.V2();
            o.F(rc.xMin).F(rc.yMin).F(rc.xMax).F(rc.yMax).W(rc.center).W(rc.min).W(rc.max).W(rc.position).W(rc.size);
            // Every group of setters starts from a fresh copy of rc, so one group's changes never
            // leak into the next.
            var moved = rc; moved.xMin = p.x; moved.yMin = p.y; o.W(moved);
            moved = rc; moved.xMax = p.x; moved.yMax = p.y; o.W(moved);
            moved = rc; moved.center = p; o.W(moved);
            moved = rc; moved.min = p; o.W(moved);
            moved = rc; moved.max = p; o.W(moved);
            moved = rc; moved.x = p.x; moved.y = p.y; o.W(moved);
            // The same four numbers are taken once as two corners and once as position and size.
            o.W(Rect.MinMaxRect(rc.x, rc.y, p.x, p.y)).W(new Rect(rc.position, p));
        });
        c.Add("Rect.Contains", n, (g, t) =>
        {
            // Points on a quarter grid of the rectangle itself, so edges and corners are hit exactly.
            var (x, y, w, h) = DrawRect(g, t);
            // With x = 1 and w = 2, a draw of 4 gives 3, the far edge, and a draw of -1 gives 0.5,
            // just outside. The third field is the z of the Vector3 overloads.
            t.F(x + w * (g.Between(-1, 5) * 0.25f)).F(y + h * (g.Between(-1, 5) * 0.25f)).F(g.FloatWorld());
        }, (r, o) =>
        {
            var rc = r.Rect();
            var p = r.V3();
            // Widths and heights may be negative here, so both values of the flag are recorded
            // beside the overloads without it.
            o.B(rc.Contains((Vector2)p)).B(rc.Contains(p)).B(rc.Contains(p, false)).B(rc.Contains(p, true));
        });
        c.Add("Rect.Overlaps", n, (g, t) =>
        {
            var (x, y, w, h) = DrawRect(g, t, positiveSize: !g.Chance(4));
            if (g.Chance(4))
            {
                // This rectangle is unrelated to the first. Either path must append exactly four
                // floats, because the evaluator reads two rectangles without knowing which path
                // ran.
                DrawRect(g, t);
                return;
            }
            // A second rectangle shifted by whole or half sizes: shared edges, containment, inversion.
            t.F(x + w * (g.Between(-2, 2) * 0.5f)).F(y + h * (g.Between(-2, 2) * 0.5f)).F(Math.Abs(w) * (g.Between(-1, 3) * 0.5f)).F(Math.Abs(h) * (g.Between(-1, 3) * 0.5f));
        }, (r, o) =>
        {
            var a = r.Rect();
            var b = r.Rect();
            o.B(a.Overlaps(b)).B(a.Overlaps(b, false)).B(a.Overlaps(b, true)).B(a == b).B(a != b).B(a.Equals((object)b));
        });
        // The unit point runs from -0.2 to 1.2, so it also falls outside the rectangle on both
        // sides; a grid rectangle may have zero width or height.
        c.Add("Rect.Normalized", n, (g, t) => { _ = DrawRect(g, t); t.DrawV2(g.FloatWorld).DrawV2(() => (float)(g.NextDouble() * 1.4 - 0.2)); }, (r, o) =>
        {
            var rc = r.Rect();
            var point = r.V2();
            var unit = r.V2();
            o.W(Rect.PointToNormalized(rc, point)).W(Rect.NormalizedToPoint(rc, unit));
        });
        c.Add("Rect.GetHashCode", n, rect, (r, o) => o.I(r.Rect().GetHashCode()));
    }

    /// <summary>
    /// Halves are exact in binary, so on this grid sums of position and size carry no rounding and
    /// edges can coincide exactly.
    /// </summary>
    private static Func<float> SmallGrid(SplitMix64 g) => g.Chance(2) ? () => g.Between(-4, 4) * 0.5f : g.FloatWorld;

    /// <summary>
    /// Writes x, y, width and height as fields and returns the same values, so callers can place
    /// points or a second rectangle relative to them.
    /// </summary>
    private static (float X, float Y, float Width, float Height) DrawRect(SplitMix64 g, Tokens t, bool positiveSize = false)
    {
        var p = SmallGrid(g);
        var rect = (p(), p(), p(), p());
        if (positiveSize)
        {
            // Done before the fields are written, so stored and returned sizes agree. A grid size
            // of -1.5 becomes 2 and 0 becomes 0.5; NaN stays NaN.
            rect.Item3 = Math.Abs(rect.Item3) + 0.5f;
            rect.Item4 = Math.Abs(rect.Item4) + 0.5f;
        }
        t.F(rect.Item1).F(rect.Item2).F(rect.Item3).F(rect.Item4);
        return rect;
    }

    /// <summary>
    /// A separate Tokens holds the single float, so the result is either that field or the
    /// exception's description, in the form GoldenCase.Run also uses.
    /// </summary>
    private static string TryRead(Func<float> read)
    {
        try
        {
            return new Tokens().F(read()).ToString();
        }
        catch (Exception e)
        {
            return ThrownResult.Describe(e);
        }
    }
}
