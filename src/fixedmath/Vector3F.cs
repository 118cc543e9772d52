/*
 * Does 3D arithmetic in fixed point and borrows the float Vector3 for one job, normalising.
 * Normalize converts with ToVector3, runs Vector3.Normalize and converts each component back;
 * Normalized does this on a copy, and ClampMagnitude scales that copy. Lengths and distances stay
 * in Fix32 through DistanceSquared, so they use a different square root from normalisation. A
 * change to the rounding or summing order in the float Vector3 can therefore change results here.
 */
using System.Runtime.CompilerServices;
using BattleLogic.MathUtil;

namespace FixedMath;

/// <summary>
/// A 3D vector of <see cref="Fix32"/> components. Arithmetic is per component and bit-exact;
/// normalisation goes through single-precision float with the float vector's rule.
/// </summary>
public struct Vector3F
{
    public static readonly Vector3F zero = new(Fix32.Zero, Fix32.Zero, Fix32.Zero);
    public static readonly Vector3F one = new(Fix32.One, Fix32.One, Fix32.One);
    public static readonly Vector3F down = new(Fix32.Zero, -Fix32.One, Fix32.Zero);
    /// <summary>
    /// Height is y in this type, so up is (0, 1, 0), unlike Vector2F.up, which lies along the
    /// ground.
    /// </summary>
    public static readonly Vector3F up = new(Fix32.Zero, Fix32.One, Fix32.Zero);
    public static readonly Vector3F left = new(-Fix32.One, Fix32.Zero, Fix32.Zero);
    public static readonly Vector3F right = new(Fix32.One, Fix32.Zero, Fix32.Zero);

    public Fix32 x;
    public Fix32 y;
    public Fix32 z;

    public Vector3F(Fix32 x, Fix32 y, Fix32 z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public Vector3F(int x, int y, int z)
    {
        this.x = new Fix32(x);
        this.y = new Fix32(y);
        this.z = new Fix32(z);
    }

    public Vector3F(float x, float y, float z)
    {
        this.x = new Fix32(x);
        this.y = new Fix32(y);
        this.z = new Fix32(z);
    }

    public Vector3F(Fix32 value)
    {
        x = value;
        y = value;
        z = value;
    }

    public Vector3F(Vector3 v)
    {
        x = new Fix32(v.x);
        y = new Fix32(v.y);
        z = new Fix32(v.z);
    }

    /// <summary>
    /// Keeps y as y and sets z to zero, so (1, 2) becomes (1, 2, 0). Vector2F.ToVector3 uses the
    /// ground plane instead and would give (1, 0, 2).
    /// </summary>
    public Vector3F(Vector2 v)
    {
        x = new Fix32(v.x);
        y = new Fix32(v.y);
        z = Fix32.Zero;
    }

    public static Vector3F Zero => zero;

    public static Vector3F One => one;

    public static Vector3F Down => down;

    public static Vector3F Up => up;

    public static Vector3F Left => left;

    public static Vector3F Right => right;

    /// <summary>The squared length, whatever the name says.</summary>
    public readonly Fix32 SqrtMagnitude => DistanceSquared(this, zero);

    /// <summary>A normalised copy; the vector read from is unchanged.</summary>
    public readonly Vector3F Normalized
    {
        get
        {
            // Normalize overwrites its own fields, so it runs on a copy; this is what lets the
            // getter be readonly and work unchanged on the static constants.
            Vector3F copy = this;
            copy.Normalize();
            return copy;
        }
    }

    public static explicit operator Vector3F(Vector3 v) => new(v);

    /// <summary>
    /// All three components must match with no tolerance, whereas the float Vector3 accepts a small
    /// difference.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(Vector3F a, Vector3F b) => a.x == b.x && a.y == b.y && a.z == b.z;

    /// <summary>
    /// Defined as the negation of ==, so a change to equality carries over to this operator and,
    /// through ==, to Equals.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator !=(Vector3F a, Vector3F b) => !(a == b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3F operator +(Vector3F a, Vector3F b) => new(a.x + b.x, a.y + b.y, a.z + b.z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3F operator -(Vector3F a, Vector3F b) => new(a.x - b.x, a.y - b.y, a.z - b.z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3F operator -(Vector3F a) => new(-a.x, -a.y, -a.z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3F operator *(Vector3F a, Fix32 s) => new(a.x * s, a.y * s, a.z * s);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3F operator *(Vector3F a, int n) => a * new Fix32(n);

    /// <summary>
    /// Converts the factor to Fix32 once, then reuses the fixed-point scaling, so no product is
    /// formed in float.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3F operator *(Vector3F a, float f) => a * new Fix32(f);

    /// <summary>
    /// Multiplies matching components: (1, 2, 3) * (4, 5, 6) is (4, 10, 18), while Dot gives 32.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3F operator *(Vector3F a, Vector3F b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3F operator /(Vector3F a, Fix32 s) => new(a.x / s, a.y / s, a.z / s);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3F operator /(Vector3F a, int n) => a / new Fix32(n);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3F operator /(Vector3F a, Vector3F b) => new(a.x / b.x, a.y / b.y, a.z / b.z);

    public static Vector3F Abs(Vector3F v) => new(Fix32.Abs(v.x), Fix32.Abs(v.y), Fix32.Abs(v.z));

    /// <summary>
    /// Limits each axis by itself, keeping the value inside a box; the direction can change.
    /// ClampMagnitude limits the length and keeps the direction, apart from rounding.
    /// </summary>
    public static Vector3F Clamp(Vector3F value, Vector3F min, Vector3F max) => new(
        Fix32.Clamp(value.x, min.x, max.x), Fix32.Clamp(value.y, min.y, max.y), Fix32.Clamp(value.z, min.z, max.z));

    public static Vector3F Max(Vector3F a, Vector3F b) => new(Fix32.Max(a.x, b.x), Fix32.Max(a.y, b.y), Fix32.Max(a.z, b.z));

    public static Vector3F Min(Vector3F a, Vector3F b) => new(Fix32.Min(a.x, b.x), Fix32.Min(a.y, b.y), Fix32.Min(a.z, b.z));

    /// <summary>
    /// Takes the approximate Fix32 root, so from zero to (100, 0, 0) it gives 100.0071…. Normalize
    /// divides the same vector by a float length of 100 and gets exactly 1.
    /// </summary>
    public static Fix32 Distance(Vector3F v1, Vector3F v2) => Fix32.Sqrt(DistanceSquared(v1, v2));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix32 DistanceSquared(Vector3F v1, Vector3F v2)
    {
        // Subtracting before squaring keeps the squares small for neighbouring points far from the
        // origin: (1000, 0, 0) and (1003, 4, 0) give 9 + 16 + 0 = 25.
        Fix32 dx = v1.x - v2.x;
        Fix32 dy = v1.y - v2.y;
        Fix32 dz = v1.z - v2.z;
        return (dx * dx) + (dy * dy) + (dz * dz);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix32 Dot(Vector3F v1, Vector3F v2) => (v1.x * v2.x) + (v1.y * v2.y) + (v1.z * v2.z);

    /// <summary>Returns the vector itself while it is within maxLength (inclusive).</summary>
    public static Vector3F ClampMagnitude(Vector3F vector, Fix32 maxLength)
    {
        // Both sides are squared, so no root is needed and the boundary is kept: (2, 3, 6) with
        // limit 7 compares 49 >= 49 and is returned as it is. With limit 3.5 it is scaled to about
        // (1, 1.5, 3).
        if (maxLength * maxLength >= vector.SqrtMagnitude)
        {
            return vector;
        }

        return vector.Normalized * maxLength;
    }

    /// <summary>Normalises through single precision; lengths up to 1e-5 become zero.</summary>
    public void Normalize()
    {
        // The squares are summed in float, where a large sum does not wrap negative, so the sign
        // correction in Vector2F.Normalize has no counterpart here. For (3, 0, 4) the length is 5,
        // and 0.6, 0 and 0.8 are converted back to Fix32.
        Vector3 f = Vector3.Normalize(ToVector3());
        x = new Fix32(f.x);
        y = new Fix32(f.y);
        z = new Fix32(f.z);
    }

    /// <summary>
    /// Drops z and keeps x and y, so this is not the ground-plane projection: (1, 2, 3) gives (1,
    /// 2), while the Vector2F constructor makes (1, 3) from the same float vector.
    /// </summary>
    public readonly Vector2 ToVector2() => new((float)x, (float)y);

    public readonly Vector3 ToVector3() => new((float)x, (float)y, (float)z);

    public override readonly bool Equals(object? obj) => obj is Vector3F other && this == other;

    /// <summary>
    /// Equal vectors give equal sums, as Equals requires. Order is ignored, so (1, 2, 3) and (3, 2,
    /// 1) share a hash, and overflow wraps instead of throwing.
    /// </summary>
    public override readonly int GetHashCode() => unchecked(x.GetHashCode() + y.GetHashCode() + z.GetHashCode());

    /// <summary>No space before z, "(1, 2,3)": the text stays exactly as the game has always written it.</summary>
    public override readonly string ToString() => "(" + x.ToString() + ", " + y.ToString() + "," + z.ToString() + ")";
}
