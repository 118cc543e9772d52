using BattleLogic.MathUtil;

namespace FixedMath;

/// <summary>
/// A 3D vector of <see cref="Fix64"/> components. Unlike the value vectors it is a reference type:
/// operators allocate, the named vectors are shared objects, and normalisation first rounds every
/// component to three decimals, so very short vectors normalise to zero.
/// </summary>
public class Vector3F64
{
    public static readonly Vector3F64 zero = new(Fix64.Zero, Fix64.Zero, Fix64.Zero);
    public static readonly Vector3F64 one = new(Fix64.One, Fix64.One, Fix64.One);
    public static readonly Vector3F64 down = new(Fix64.Zero, -Fix64.One, Fix64.Zero);
    public static readonly Vector3F64 up = new(Fix64.Zero, Fix64.One, Fix64.Zero);
    public static readonly Vector3F64 left = new(-Fix64.One, Fix64.Zero, Fix64.Zero);
    public static readonly Vector3F64 right = new(Fix64.One, Fix64.Zero, Fix64.Zero);

    public Fix64 x;
    public Fix64 y;
    public Fix64 z;

    public Vector3F64(Fix64 x, Fix64 y, Fix64 z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public Vector3F64(int x, int y, int z)
        : this(new Fix64(x), new Fix64(y), new Fix64(z))
    {
    }

    public Vector3F64(float x, float y, float z)
        : this((Fix64)x, (Fix64)y, (Fix64)z)
    {
    }

    public Vector3F64(Fix64 value)
        : this(value, value, value)
    {
    }

    public Vector3F64(Vector3 v)
        : this((Fix64)v.x, (Fix64)v.y, (Fix64)v.z)
    {
    }

    public Vector3F64(Vector2 v)
        : this((Fix64)v.x, (Fix64)v.y, Fix64.Zero)
    {
    }

    /// <summary>The shared object, not a copy: writing to it changes it for every caller.</summary>
    public static Vector3F64 Zero => zero;

    public static Vector3F64 One => one;

    public static Vector3F64 Down => down;

    public static Vector3F64 Up => up;

    public static Vector3F64 Left => left;

    public static Vector3F64 Right => right;

    /// <summary>The squared length (measured against the shared <see cref="zero"/>).</summary>
    public Fix64 SqrtMagnitude => DistanceSquared(this, zero);

    /// <summary>A new normalised object; the receiver is unchanged.</summary>
    public Vector3F64 Normalized
    {
        get
        {
            var copy = new Vector3F64(x, y, z);
            copy.Normalize();
            return copy;
        }
    }

    public static explicit operator Vector3F64(Vector3 v) => new(v);

    /// <summary>Compares contents; an absent operand raises the runtime's null-reference error.</summary>
    public static bool operator ==(Vector3F64 a, Vector3F64 b) => a.x == b.x && a.y == b.y && a.z == b.z;

    public static bool operator !=(Vector3F64 a, Vector3F64 b) => !(a == b);

    public static Vector3F64 operator +(Vector3F64 a, Vector3F64 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);

    public static Vector3F64 operator -(Vector3F64 a, Vector3F64 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);

    public static Vector3F64 operator -(Vector3F64 a) => new(-a.x, -a.y, -a.z);

    public static Vector3F64 operator *(Vector3F64 a, Fix64 s) => new(a.x * s, a.y * s, a.z * s);

    public static Vector3F64 operator *(Vector3F64 a, int n) => a * new Fix64(n);

    public static Vector3F64 operator *(Vector3F64 a, float f) => a * (Fix64)f;

    public static Vector3F64 operator *(Vector3F64 a, Vector3F64 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    /// <summary>A zero divisor throws, unlike the <see cref="Fix32"/> vectors.</summary>
    public static Vector3F64 operator /(Vector3F64 a, Fix64 s) => new(a.x / s, a.y / s, a.z / s);

    public static Vector3F64 operator /(Vector3F64 a, int n) => a / new Fix64(n);

    public static Vector3F64 operator /(Vector3F64 a, Vector3F64 b) => new(a.x / b.x, a.y / b.y, a.z / b.z);

    /// <summary>Per component <see cref="Fix64.Abs"/>, so <see cref="Fix64.MinValue"/> becomes <see cref="Fix64.MaxValue"/>.</summary>
    public static Vector3F64 Abs(Vector3F64 v) => new(Fix64.Abs(v.x), Fix64.Abs(v.y), Fix64.Abs(v.z));

    public static Vector3F64 Clamp(Vector3F64 value, Vector3F64 min, Vector3F64 max) => new(
        Fix64.Clamp(value.x, min.x, max.x), Fix64.Clamp(value.y, min.y, max.y), Fix64.Clamp(value.z, min.z, max.z));

    public static Vector3F64 Max(Vector3F64 a, Vector3F64 b) => new(Fix64.Max(a.x, b.x), Fix64.Max(a.y, b.y), Fix64.Max(a.z, b.z));

    public static Vector3F64 Min(Vector3F64 a, Vector3F64 b) => new(Fix64.Min(a.x, b.x), Fix64.Min(a.y, b.y), Fix64.Min(a.z, b.z));

    /// <summary>Exact up to a squared distance of 16384, where <see cref="Fix64.Sqrt"/> stops being exact.</summary>
    public static Fix64 Distance(Vector3F64 v1, Vector3F64 v2) => Fix64.Sqrt(DistanceSquared(v1, v2));

    public static Fix64 DistanceSquared(Vector3F64 v1, Vector3F64 v2)
    {
        Fix64 dx = v1.x - v2.x;
        Fix64 dy = v1.y - v2.y;
        Fix64 dz = v1.z - v2.z;
        return ((dx * dx) + (dy * dy)) + (dz * dz);
    }

    public static Fix64 Dot(Vector3F64 v1, Vector3F64 v2) => ((v1.x * v2.x) + (v1.y * v2.y)) + (v1.z * v2.z);

    /// <summary>Within maxLength (inclusive) the very object passed in comes back.</summary>
    public static Vector3F64 ClampMagnitude(Vector3F64 vector, Fix64 maxLength)
    {
        if (maxLength * maxLength < vector.SqrtMagnitude)
        {
            return vector.Normalized * maxLength;
        }

        return vector;
    }

    /// <summary>Rounds each component to three decimals, normalises in single precision, stores back.</summary>
    public void Normalize()
    {
        Vector3 f = Vector3.Normalize(ToVector3());
        x = (Fix64)f.x;
        y = (Fix64)f.y;
        z = (Fix64)f.z;
    }

    public Vector2 ToVector2() => new((float)x, (float)y);

    /// <summary>Each component rounded to three decimals (halves to even).</summary>
    public Vector3 ToVector3() => new(
        BattleMathf.Round((float)x, 3),
        BattleMathf.Round((float)y, 3),
        BattleMathf.Round((float)z, 3));

    public override bool Equals(object? obj) => obj is Vector3F64 other && x == other.x && y == other.y && z == other.z;

    public override int GetHashCode() => unchecked(x.GetHashCode() + y.GetHashCode() + z.GetHashCode());

    /// <summary>No space before z, as with <see cref="Vector3F"/>.</summary>
    public override string ToString() => "(" + x.ToString() + ", " + y.ToString() + "," + z.ToString() + ")";
}
