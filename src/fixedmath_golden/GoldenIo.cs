/*
 * Maps fixed-point and float types to golden fields through extension methods on TokenReader and
 * Tokens. Readers, W overloads and Draw helpers must keep the same component order and field kind,
 * or stored inputs would be read back as different values.
 */
using BattleLogic.MathUtil;

namespace FixedMath.Golden;

/// <summary>Reading and writing the library's types as golden fields (raw integers, float bits).</summary>
public static class GoldenIo
{
    /// <summary>
    /// GetRawValue is assigned despite its name, and nothing is scaled: raw 65536 is one unit.
    /// </summary>
    public static Fix32 Fix32OfRaw(long raw) => new() { GetRawValue = raw };

    public static Fix32 X32(this TokenReader r) => Fix32OfRaw(r.L());

    public static Fix64 X64(this TokenReader r) => Fix64.FromRaw(r.L());

    /// <summary>
    /// Arguments are evaluated left to right, so x takes the first field.
    /// </summary>
    public static Vector2F V2F(this TokenReader r) => new(r.X32(), r.X32());

    public static Vector3F V3F(this TokenReader r) => new(r.X32(), r.X32(), r.X32());

    public static Vector3F64 V3F64(this TokenReader r) => new(r.X64(), r.X64(), r.X64());

    public static Vector2 V2(this TokenReader r) => new(r.F(), r.F());

    public static Vector3 V3(this TokenReader r) => new(r.F(), r.F(), r.F());

    /// <summary>
    /// The last two fields are width and height, not the far corner.
    /// </summary>
    public static Rect Rect(this TokenReader r) => new(r.F(), r.F(), r.F(), r.F());

    public static Tokens W(this Tokens t, Fix32 v) => t.L(v.GetRawValue);

    public static Tokens W(this Tokens t, Fix64 v) => t.L(v.RawValue);

    public static Tokens W(this Tokens t, Vector2F v) => t.W(v.x).W(v.y);

    public static Tokens W(this Tokens t, Vector3F v) => t.W(v.x).W(v.y).W(v.z);

    public static Tokens W(this Tokens t, Vector3F64 v) => t.W(v.x).W(v.y).W(v.z);

    public static Tokens W(this Tokens t, Vector2 v) => t.F(v.x).F(v.y);

    public static Tokens W(this Tokens t, Vector3 v) => t.F(v.x).F(v.y).F(v.z);

    public static Tokens W(this Tokens t, Rect v) => t.F(v.x).F(v.y).F(v.width).F(v.height);

    // Input drawing: the same layouts, drawn from a distribution.
    public static Tokens DrawV2F(this Tokens t, Func<long> raw) => t.L(raw()).L(raw());

    /// <summary>
    /// The delegate runs once per component, giving independent draws from the caller's
    /// distribution.
    /// </summary>
    public static Tokens DrawV3F(this Tokens t, Func<long> raw) => t.L(raw()).L(raw()).L(raw());

    public static Tokens DrawV2(this Tokens t, Func<float> f) => t.F(f()).F(f());

    public static Tokens DrawV3(this Tokens t, Func<float> f) => t.F(f()).F(f()).F(f());
}
