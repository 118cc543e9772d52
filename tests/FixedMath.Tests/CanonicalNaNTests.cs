/*
 * Feeds NaNs and NaN-producing operands through the float helpers and checks the bit pattern of
 * what comes back. Two tables hold named calls that return their results as float arrays: one
 * takes a NaN operand, the other makes its NaN from ordinary numbers. Check inspects each array
 * and adds any faults to a shared list, which is asserted once at the end. Separate tests cover
 * values that must keep the caller's NaN, and the CanonicalNaN helper itself.
 */
using BattleLogic.MathUtil;
using TestSupport;

namespace FixedMath.Tests;

/// <summary>
/// Every NaN the float helpers hand back must be 0x7FC00000, whatever NaN the processor made or the
/// caller passed in: x64 makes the negative default NaN, so on this machine a helper that lets the
/// processor's NaN through fails here, and a payload or sign passed through fails on any machine.
/// </summary>
public class CanonicalNaNTests
{
    /// <summary>
    /// Kept as bits because value comparison is no use here: with == a NaN differs even from
    /// itself, and Equals treats all NaNs as the same.
    /// </summary>
    private const uint Canonical = 0x7FC00000;
    private const float Inf = float.PositiveInfinity;

    /// <summary>NaN operands the caller might pass: both default NaNs, payloads of both signs, signalling ones.</summary>
    private static readonly uint[] NaNOperands = [0xFFC00000, 0x7FC00000, 0x7FC01234, 0xFFC05678, 0xFFFFFFFF, 0x7F800001, 0xFFA00000];

    /// <summary>
    /// F, V and R bring scalars, vectors and rectangles to one shape, so a single Check can serve
    /// every row.
    /// </summary>
    private static float[] F(params float[] fields) => fields;

    private static float[] V(Vector2 v) => [v.x, v.y];

    private static float[] V(Vector3 v) => [v.x, v.y, v.z];

    /// <summary>
    /// Reads position and size only; the edges are computed values and are listed separately where
    /// a row wants them.
    /// </summary>
    private static float[] R(Rect r) => [r.x, r.y, r.width, r.height];

    /// <summary>Calls that meet a NaN operand n, named for the failure message.</summary>
    private static readonly (string Name, Func<float, float[]> Call)[] WithNaNOperand =
    [
        ("Sin", n => F(BattleMathf.Sin(n))),
        ("Cos", n => F(BattleMathf.Cos(n))),
        ("Tan", n => F(BattleMathf.Tan(n))),
        ("Asin", n => F(BattleMathf.Asin(n))),
        ("Acos", n => F(BattleMathf.Acos(n))),
        ("Atan", n => F(BattleMathf.Atan(n))),
        ("Atan2", n => F(BattleMathf.Atan2(n, 1f), BattleMathf.Atan2(1f, n))),
        ("Exp Log Log10", n => F(BattleMathf.Exp(n), BattleMathf.Log(n), BattleMathf.Log10(n))),
        ("Pow", n => F(BattleMathf.Pow(n, 2f), BattleMathf.Pow(2f, n))),
        ("Log base", n => F(BattleMathf.Log(n, 2f), BattleMathf.Log(2f, n))),
        ("Sqrt Abs", n => F(BattleMathf.Sqrt(n), BattleMathf.Abs(n))),
        ("Min Max", n => F(BattleMathf.Min(n, 1f), BattleMathf.Max(n, 1f), BattleMathf.Min([n, 1f]), BattleMathf.Max([n, 1f]))),
        ("Ceil Floor Round", n => F(BattleMathf.Ceil(n), BattleMathf.Floor(n), BattleMathf.Round(n), BattleMathf.Round(n, 2))),
        ("Clamp", n => F(BattleMathf.Clamp(n, 0f, 1f), BattleMathf.Clamp01(n))),
        ("Lerp", n => F(BattleMathf.Lerp(n, 1f, 0.5f), BattleMathf.Lerp(0f, 1f, n), BattleMathf.LerpUnclamped(1f, n, 0.5f), BattleMathf.LerpAngle(n, 10f, 0.5f))),
        ("MoveTowards", n => F(BattleMathf.MoveTowards(n, 1f, 1f), BattleMathf.MoveTowards(0f, n, 1f), BattleMathf.MoveTowardsAngle(n, 1f, 1f))),
        ("DeltaAngle SmoothStep", n => F(BattleMathf.DeltaAngle(n, 1f), BattleMathf.SmoothStep(n, 1f, 0.5f))),
        ("Gamma", n => F(BattleMathf.Gamma(n, 1f, 2f), BattleMathf.Gamma(-0.5f, 1f, n))),
        ("Repeat PingPong", n => F(BattleMathf.Repeat(n, 3f), BattleMathf.PingPong(n, 3f), BattleMathf.Repeat(1f, n))),
        ("InverseLerp", n => F(BattleMathf.InverseLerp(n, 1f, 0.5f), BattleMathf.InverseLerp(0f, 1f, n))),
        ("LineIntersection", n =>
        {
            // Both results start at zero, so a NaN found in them was written by the calls.
            Vector2 line = default, segment = default;
            BattleMathf.LineIntersection(new(0f, 0f), new(n, 1f), new(1f, 0f), new(0f, 1f), ref line);
            // The NaN now sits in the second line's end point instead of the first's, so it enters
            // the calculation by another operand.
            BattleMathf.LineIntersection(new(0f, 0f), new(2f, 2f), new(2f, 0f), new(0f, n), ref segment);
            return [.. V(line), .. V(segment)];
        }),
        ("Vector2 operators", n =>
        {
            // Only x is NaN in a, so most results mix NaN and ordinary fields; Check passes over
            // the ordinary ones.
            Vector2 a = new(n, 1f), b = new(2f, 3f);
            // Negation belongs here because flipping the sign bit turns even 7FC00000 into
            // FFC00000.
            return [.. V(a + b), .. V(b - a), .. V(-a), .. V(a * 2f), .. V(2f * a), .. V(b / n), .. V(b * n)];
        }),
        ("Vector2 functions", n =>
        {
            Vector2 a = new(n, 1f), b = new(2f, 3f), velocity = new(0f, n);
            // Scale changes the vector it is called on, so it works on a copy and b keeps its
            // values for the calls below.
            var scaled = b;
            scaled.Scale(a);
            // Elements are evaluated from left to right, so velocity must stay behind SmoothDamp
            // to show what that call wrote through the ref.
            return [a.sqrMagnitude, a.magnitude, Vector2.Dot(a, b), Vector2.Distance(a, b), Vector2.Angle(a, b),
                .. V(Vector2.Scale(a, b)), .. V(Vector2.Min(a, b)), .. V(Vector2.Max(a, b)), .. V(Vector2.Lerp(b, a, 0.5f)),
                .. V(Vector2.LerpUnclamped(a, b, 0.5f)), .. V(Vector2.MoveTowards(a, b, 1f)), .. V(Vector2.ClampMagnitude(a, 1f)),
                .. V(Vector2.Reflect(a, b)), .. V(scaled),
                .. V(Vector2.SmoothDamp(b, a, ref velocity, 0.3f, 10f, 0.02f)), .. V(velocity)];
        }),
        ("Vector3 operators", n =>
        {
            // The NaN is in y here and in z in the functions row, so different components get
            // their turn.
            Vector3 a = new(1f, n, 1f), b = new(2f, 3f, 4f);
            return [.. V(a + b), .. V(b - a), .. V(-a), .. V(a * 2f), .. V(2f * a), .. V(b / n), .. V(b * n)];
        }),
        ("Vector3 functions", n =>
        {
            Vector3 a = new(1f, 1f, n), b = new(2f, 3f, 4f);
            var scaled = b;
            scaled.Scale(a);
            return [a.sqrMagnitude, a.magnitude, Vector3.Magnitude(a), Vector3.Dot(a, b), Vector3.Distance(a, b), Vector3.Angle(a, b),
                .. V(Vector3.Cross(a, b)), .. V(Vector3.Scale(a, b)), .. V(Vector3.Min(a, b)), .. V(Vector3.Max(a, b)),
                .. V(Vector3.Lerp(b, a, 0.5f)), .. V(Vector3.LerpUnclamped(a, b, 0.5f)), .. V(Vector3.MoveTowards(a, b, 1f)),
                .. V(Vector3.ClampMagnitude(a, 1f)), .. V(Vector3.Reflect(a, b)), .. V(scaled)];
        }),
        ("Rect", n =>
        {
            // A NaN in both x and height makes the right and the top edge NaN in one rectangle.
            var r = new Rect(n, 1f, 2f, n);
            var moved = new Rect(1f, 1f, 2f, 2f);
            moved.xMin = n;
            // The NaN is already stored as x and the assigned edge is ordinary, so the new width
            // is 4 - NaN.
            var resized = new Rect(n, 0f, 2f, 2f);
            resized.xMax = 4f;
            var centred = new Rect(0f, 0f, n, 2f);
            // Centring takes half the NaN width from 1, making x NaN, while y becomes 1 - 1 = 0
            // and remains ordinary.
            centred.center = new(1f, 1f);
            return [r.xMax, r.yMax, .. V(r.center), .. V(r.max), .. V(Rect.NormalizedToPoint(r, new(0.5f, 0.5f))),
                .. V(Rect.PointToNormalized(r, new(1f, 1f))), .. R(Rect.MinMaxRect(n, 0f, 1f, n)),
                // The setters store the value given and compute the other edge: only the computed one is a result.
                moved.width, resized.width, centred.x, centred.y];
        }),
        ("BattleTools", n => F(BattleTools.NormalizeAngle(n), BattleTools.GetnShape(n, 0f, 1f, 1f), BattleTools.GetnShape(0f, 0f, 1f, n))),
    ];

    /// <summary>Calls whose NaN the processor itself makes from ordinary operands.</summary>
    private static readonly (string Name, Func<float[]> Call)[] ProcessorMade =
    [
        ("Sqrt(-1)", () => F(BattleMathf.Sqrt(-1f))),
        ("Asin(2), Log(-1), Pow(-8, 1/3)", () => F(BattleMathf.Asin(2f), BattleMathf.Log(-1f), BattleMathf.Pow(-8f, 1f / 3f))),
        ("InverseLerp ∞/∞ and (∞ − ∞)/−∞", () => F(BattleMathf.InverseLerp(-Inf, Inf, 0f), BattleMathf.InverseLerp(Inf, 1f, Inf))),
        ("zero vector / 0", () => [.. V(Vector2.zero / 0f), .. V(Vector3.zero / 0f)]),
        ("∞ − ∞ in a vector subtraction", () => [.. V(new Vector2(Inf, 1f) - new Vector2(Inf, 1f)), .. V(new Vector3(Inf, Inf, 0f) - new Vector3(Inf, 0f, 0f))]),
        ("0 × ∞", () => [.. V(new Vector2(0f, 1f) * Inf), Vector2.Dot(new(0f, 1f), new(Inf, 0f)), .. V(Vector3.Cross(new(Inf, 0f, 0f), new(0f, 0f, 1f)))]),
        ("∞ − ∞ in a rectangle edge", () => F(new Rect(Inf, 0f, -Inf, 0f).xMax, Rect.MinMaxRect(Inf, 0f, Inf, 1f).width)),
        ("Repeat(∞), NormalizeAngle(∞)", () => F(BattleMathf.Repeat(Inf, 3f), BattleMathf.PingPong(-Inf, 2f), BattleTools.NormalizeAngle(Inf))),
        ("Lerp(∞, −∞)", () => F(BattleMathf.LerpUnclamped(Inf, -Inf, 0.5f), BattleMathf.SmoothStep(Inf, -Inf, 0.5f))),
    ];

    [Fact]
    public void Every_NaN_a_helper_returns_is_the_canonical_NaN()
    {
        // Faults are gathered instead of asserted one by one, so a single run lists every row and
        // field that fails.
        var faults = new List<string>();
        foreach (var (name, call) in ProcessorMade)
        {
            Check(name, call(), faults);
        }

        foreach (var bits in NaNOperands)
        {
            // Building the operand from bits keeps its exact sign and payload, which float.NaN
            // could not vary.
            var n = BitConverter.UInt32BitsToSingle(bits);
            foreach (var (name, call) in WithNaNOperand)
            {
                // The operand's bits go into the name, since the same row runs once for each
                // pattern.
                Check($"{name} with NaN {bits:X8}", call(n), faults);
            }
        }

        Expect.Equal(0, faults.Count, () => string.Join('\n', faults));
    }

    /// <summary>
    /// Adds a fault for an array without any NaN, and one for each NaN field whose bits differ from
    /// the canonical ones. Ordinary numbers are not judged.
    /// </summary>
    private static void Check(string name, float[] fields, List<string> faults)
    {
        // Without this guard, a row whose call stopped producing NaN would pass without checking
        // anything.
        if (!fields.Any(float.IsNaN))
        {
            faults.Add($"{name}: no NaN result at all, the row tests nothing");
        }

        for (var i = 0; i < fields.Length; i++)
        {
            var bits = BitConverter.SingleToUInt32Bits(fields[i]);
            // For example, a result of FFC00000 is a NaN with the sign bit set and is reported
            // with its field index.
            if (float.IsNaN(fields[i]) && bits != Canonical)
            {
                faults.Add($"{name}: field {i} is NaN {bits:X8}");
            }
        }
    }

    [Fact]
    public void Stored_fields_keep_the_callers_NaN_and_a_call_never_rewrites_its_inputs()
    {
        // Differs from the canonical NaN in both sign and payload, so normalising on storage would
        // be noticed.
        var payload = BitConverter.UInt32BitsToSingle(0xFFC01234);
        var v2 = new Vector2(payload, 1f);
        var v3 = new Vector3(1f, payload, 2f);
        var rect = new Rect(payload, 0f, 1f, 1f);

        // The results are discarded: these calls matter only because they must not write a
        // canonical NaN back into their operands.
        _ = v2 + v2;
        _ = Vector3.Normalize(v3);
        _ = rect.center;
        // The implicit conversion to Vector3 only carries x over, so it too must keep the payload.
        Vector3 lifted = v2;
        // The same stored value is read through fields, an indexer and properties, none of which
        // may alter it.
        foreach (var stored in new[] { v2.x, v2[0], v3.y, rect.x, rect.xMin, rect.position.x, lifted.x })
        {
            Assert.Equal(0xFFC01234u, BitConverter.SingleToUInt32Bits(stored));
        }
    }

    /// <summary>
    /// The untouched rows are -0, negative infinity, the smallest subnormal and 1, values that a
    /// careless bit test could mistake or flatten.
    /// </summary>
    public static TheoryData<ulong, ulong> Doubles => new()
    {
        // input bits, expected bits: NaNs of any sign and payload map, everything else is left alone
        { 0xFFF8000000000000, 0x7FF8000000000000 },
        { 0x7FF0000000000001, 0x7FF8000000000000 },
        { 0xFFFFFFFFFFFFFFFF, 0x7FF8000000000000 },
        { 0x8000000000000000, 0x8000000000000000 },
        { 0xFFF0000000000000, 0xFFF0000000000000 },
        { 0x0000000000000001, 0x0000000000000001 },
        { 0x3FF0000000000000, 0x3FF0000000000000 },
    };

    /// <summary>
    /// Mirrors the double rows in single precision; 7F800001 is one above the bits of infinity and
    /// so already a NaN.
    /// </summary>
    public static TheoryData<uint, uint> Floats => new()
    {
        { 0xFFC00000, Canonical },
        { 0x7F800001, Canonical },
        { 0xFFFFFFFF, Canonical },
        { 0x80000000, 0x80000000 },
        { 0xFF800000, 0xFF800000 },
        { 0x00000001, 0x00000001 },
        { 0x3F800000, 0x3F800000 },
    };

    [Fact]
    public void Float_and_double_helpers_share_the_elementary_functions_NaN()
    {
        // The logarithm of -1 must give the same bits as the shared double constant, so NaNs from
        // the two sources cannot be told apart.
        Assert.Equal(0x7FF8000000000000ul, BitConverter.DoubleToUInt64Bits(FixedMath.Elementary.CorrectlyRounded.Log(-1)));
        Assert.Equal(0x7FF8000000000000ul, BitConverter.DoubleToUInt64Bits(CanonicalNaN.Double));
        // Narrowing the double NaN gives the float one on every processor: sign and payload are kept.
        Assert.Equal(BitConverter.SingleToUInt32Bits(CanonicalNaN.Single), BitConverter.SingleToUInt32Bits((float)CanonicalNaN.Double));
    }

    /// <summary>
    /// Input and output travel as bits, because Assert.Equal on doubles would accept any NaN for
    /// another and 0 for -0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Doubles))]
    public void The_helper_maps_only_double_NaNs(ulong input, ulong expected) =>
        Assert.Equal(expected, BitConverter.DoubleToUInt64Bits(CanonicalNaN.Of(BitConverter.UInt64BitsToDouble(input))));

    [Theory]
    [MemberData(nameof(Floats))]
    public void The_helper_maps_only_float_NaNs(uint input, uint expected) =>
        Assert.Equal(expected, BitConverter.SingleToUInt32Bits(CanonicalNaN.Of(BitConverter.UInt32BitsToSingle(input))));
}
