/*
 * Does 2D ground-plane arithmetic in fixed point, with float vectors only at the edges, where
 * constructors bring them in and ToVector2 and ToVector3 take them out. Lengths all start from a
 * sum of squares: DistanceSquared feeds SqrtMagnitude, Magnitude and Distance, while Normalize
 * forms its own sum so that it can correct the sign. ClampMagnitude and Normalized both rely on
 * Normalize, which overwrites the fields it is called on. Angle is the one calculation that ends
 * in float.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using BattleLogic.MathUtil;

namespace FixedMath;

/// <summary>
/// A point or offset on the battle plane in <see cref="Fix32"/> components. Built from a 3D float
/// vector it takes x and z; turned back into one it is (x, 0, y). Normalisation stays in integers.
/// </summary>
public struct Vector2F
{
    public static readonly Vector2F zero = new(Fix32.Zero, Fix32.Zero);
    public static readonly Vector2F one = new(Fix32.One, Fix32.One);
    public static readonly Vector2F down = new(Fix32.Zero, -Fix32.One);
    /// <summary>
    /// On the ground plane this is the z direction: ToVector3 gives (0, 0, 1), the same as
    /// Vector3.forward rather than Vector3.up.
    /// </summary>
    public static readonly Vector2F up = new(Fix32.Zero, Fix32.One);
    public static readonly Vector2F left = new(-Fix32.One, Fix32.Zero);
    public static readonly Vector2F right = new(Fix32.One, Fix32.Zero);

    public Fix32 x;
    public Fix32 y;

    public Vector2F(Fix32 x, Fix32 y)
    {
        this.x = x;
        this.y = y;
    }

    public Vector2F(int x, int y)
    {
        this.x = new Fix32(x);
        this.y = new Fix32(y);
    }

    public Vector2F(float x, float y)
    {
        this.x = new Fix32(x);
        this.y = new Fix32(y);
    }

    public Vector2F(Fix32 value)
    {
        x = value;
        y = value;
    }

    public Vector2F(Vector2 v)
    {
        x = new Fix32(v.x);
        y = new Fix32(v.y);
    }

    /// <summary>The ground plane: x and z of the float vector.</summary>
    public Vector2F(Vector3 v)
    {
        x = new Fix32(v.x);
        y = new Fix32(v.z);
    }

    public static Vector2F Zero => zero;

    public static Vector2F One => one;

    public static Vector2F Down => down;

    public static Vector2F Up => up;

    public static Vector2F Left => left;

    public static Vector2F Right => right;

    /// <summary>The squared length, whatever the name says.</summary>
    public readonly Fix32 SqrtMagnitude => DistanceSquared(this, zero);

    /// <summary>Through the 8-step <see cref="Fix32.Sqrt(Fix32)"/>, so (100, 0) is 100.0071…, not 100.</summary>
    public readonly Fix32 Magnitude => Fix32.Sqrt(SqrtMagnitude);

    /// <summary>Normalises the vector it is read from, in place, and returns the result.</summary>
    public Vector2F Normalized
    {
        get
        {
            // The getter is not readonly because this call writes the fields: reading v.Normalized
            // on a variable holding (3, 4) leaves v itself at about (0.6, 0.8). On a readonly
            // field or a returned value the change lands on a temporary copy. Vector3F.Normalized
            // leaves its source alone, so the two are not interchangeable.
            Normalize();
            return this;
        }
    }

    /// <summary>
    /// Takes x and y as they stand. A Vector3 cast to Vector2 first also arrives here with its x
    /// and y, so (1, 2, 3) becomes (1, 2), whereas the Vector3 constructor makes it (1, 3).
    /// </summary>
    public static explicit operator Vector2F(Vector2 v) => new(v);

    /// <summary>
    /// Compares component by component with no tolerance, unlike the float Vector2, whose ==
    /// accepts vectors closer than about 1e-5.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(Vector2F a, Vector2F b) => a.x == b.x && a.y == b.y;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator !=(Vector2F a, Vector2F b) => a.x != b.x || a.y != b.y;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2F operator +(Vector2F a, Vector2F b) => new(a.x + b.x, a.y + b.y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2F operator -(Vector2F a, Vector2F b) => new(a.x - b.x, a.y - b.y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2F operator -(Vector2F a) => new(-a.x, -a.y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2F operator *(Vector2F a, Fix32 s) => new(a.x * s, a.y * s);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2F operator *(Vector2F a, int n) => a * new Fix32(n);

    /// <summary>
    /// The factor is converted to Fix32 before multiplying, so the products themselves are
    /// fixed-point and not float.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2F operator *(Vector2F a, float f) => a * new Fix32(f);

    /// <summary>
    /// Multiplies matching components, so (2, 3) * (4, 5) is (8, 15); Dot gives the single sum, 23.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2F operator *(Vector2F a, Vector2F b) => new(a.x * b.x, a.y * b.y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2F operator /(Vector2F a, Fix32 s) => new(a.x / s, a.y / s);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2F operator /(Vector2F a, int n) => a / new Fix32(n);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2F operator /(Vector2F a, Vector2F b) => new(a.x / b.x, a.y / b.y);

    public static Vector2F Abs(Vector2F v) => new(Fix32.Abs(v.x), Fix32.Abs(v.y));

    public static Vector2F Clamp(Vector2F value, Vector2F min, Vector2F max) =>
        new(Fix32.Clamp(value.x, min.x, max.x), Fix32.Clamp(value.y, min.y, max.y));

    /// <summary>
    /// Each component is chosen separately, so the result can be neither input: (1, 5) and (3, 2)
    /// give (3, 5).
    /// </summary>
    public static Vector2F Max(Vector2F a, Vector2F b) => new(Fix32.Max(a.x, b.x), Fix32.Max(a.y, b.y));

    public static Vector2F Min(Vector2F a, Vector2F b) => new(Fix32.Min(a.x, b.x), Fix32.Min(a.y, b.y));

    /// <summary>
    /// Uses the same approximate root as Magnitude, so compare DistanceSquared with a squared limit
    /// where the exact boundary matters.
    /// </summary>
    public static Fix32 Distance(Vector2F v1, Vector2F v2) => Fix32.Sqrt(DistanceSquared(v1, v2));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix32 DistanceSquared(Vector2F v1, Vector2F v2)
    {
        Fix32 dx = v1.x - v2.x;
        Fix32 dy = v1.y - v2.y;
        return (dx * dx) + (dy * dy);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix32 Dot(Vector2F v1, Vector2F v2) => (v1.x * v2.x) + (v1.y * v2.y);

    /// <summary>Returns the vector itself while it is within maxLength (inclusive).</summary>
    public static Vector2F ClampMagnitude(Vector2F vector, Fix32 maxLength)
    {
        // Comparing squares avoids the approximate root, so a vector exactly at the limit comes
        // back untouched: for (3, 4) and 5 the test is 25 >= 25. For (6, 8) it is 25 >= 100, and
        // the vector is scaled to about (3, 4).
        if (maxLength * maxLength >= vector.SqrtMagnitude)
        {
            return vector;
        }

        Vector2F direction = vector;
        direction.Normalize();
        return direction * maxLength;
    }

    /// <summary>
    /// The angle in radians (not degrees). The approximate magnitudes can push the cosine slightly
    /// past ±1, which the clamp absorbs.
    /// </summary>
    public static float Angle(Vector2F v1, Vector2F v2)
    {
        Fix32 m1 = v1.Magnitude;
        if (m1 == Fix32.Zero)
        {
            // A zero v1 ends here with angle 0, before any division.
            return 0f;
        }

        Fix32 d = m1 * v2.Magnitude;
        if (d == Fix32.Zero)
        {
            // Reached with a zero v2, or when the product of two tiny lengths rounds to zero.
            // Dividing by one avoids a zero divisor; for a zero v2 the dot product is 0, so the
            // angle is that of cosine 0, about 1.5708.
            d = Fix32.One;
        }

        Fix32 c = Dot(v1, v2) / d;
        return BattleMathf.Acos(BattleMathf.Clamp((float)c, -1f, 1f));
    }

    /// <summary>Integer normalisation; a wrapped-negative squared length is negated rather than thrown on.</summary>
    public void Normalize()
    {
        Fix32 s = (y * y) + (x * x);
        if (s < Fix32.Zero)
        {
            s = -s;
        }

        Fix32 m = Fix32.Sqrt(s);
        // The guard keeps zero from being a divisor. Because m comes from the approximate root,
        // the result is only close to unit length: (100, 0) is divided by 100.0071… and gives
        // about 0.99993.
        if (m > Fix32.Zero)
        {
            x /= m;
            y /= m;
        }
        else
        {
            x = Fix32.Zero;
            y = Fix32.Zero;
        }
    }

    /// <summary>
    /// Here y stays y, while ToVector3 moves it to z. Only the latter pairs with the Vector3
    /// constructor, which reads z back into y.
    /// </summary>
    public readonly Vector2 ToVector2() => new((float)x, (float)y);

    /// <summary>Back onto the ground plane: (x, 0, y).</summary>
    public readonly Vector3 ToVector3() => new((float)x, 0f, (float)y);

    public override readonly bool Equals(object? obj) => obj is Vector2F other && this == other;

    /// <summary>
    /// Adding makes the hash ignore order, so (1, 2) and (2, 1) collide; that is allowed, as Equals
    /// still tells them apart. The sum may wrap.
    /// </summary>
    public override readonly int GetHashCode() => unchecked(x.GetHashCode() + y.GetHashCode());

    /// <summary>
    /// Both components are already text when Format receives them, so the culture passed here does
    /// not alter their digits.
    /// </summary>
    public override readonly string ToString() =>
        string.Format(CultureInfo.CurrentCulture, "({0}, {1})", x.ToString(), y.ToString());
}
