using System.Runtime.CompilerServices;
using FixedMath;

namespace BattleLogic.MathUtil;

/// <summary>
/// Single-precision 3D vector. Sums of three terms are always (x term + y term) + z term with every
/// product rounded on its own: the fixed-point vectors normalise through these exact steps.
/// Computed results have every NaN component canonical; the constructors, the fields, the indexer
/// and the conversions keep the caller's bits.
/// </summary>
public struct Vector3
{
    public const float kEpsilon = 1e-5f;

    private const float EqualitySquared = 9.99999944e-11f;

    public float x;
    public float y;
    public float z;

    public Vector3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public Vector3(float x, float y)
    {
        this.x = x;
        this.y = y;
        z = 0f;
    }

    public static Vector3 zero => new(0f, 0f, 0f);

    public static Vector3 one => new(1f, 1f, 1f);

    public static Vector3 up => new(0f, 1f, 0f);

    public static Vector3 down => new(0f, -1f, 0f);

    public static Vector3 left => new(-1f, 0f, 0f);

    public static Vector3 right => new(1f, 0f, 0f);

    public static Vector3 forward => new(0f, 0f, 1f);

    public static Vector3 back => new(0f, 0f, -1f);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            _ => throw new IndexOutOfRangeException("Invalid Vector3 index!"),
        };
        set
        {
            switch (index)
            {
                case 0:
                    x = value;
                    break;
                case 1:
                    y = value;
                    break;
                case 2:
                    z = value;
                    break;
                default:
                    throw new IndexOutOfRangeException("Invalid Vector3 index!");
            }
        }
    }

    public readonly float sqrMagnitude => CanonicalNaN.Of(SumOfProducts(x, x, y, y, z, z));

    public readonly float magnitude => BattleMathf.Sqrt(sqrMagnitude);

    public readonly Vector3 normalized => Normalize(this);

    public static Vector3 operator +(Vector3 a, Vector3 b) => Result(a.x + b.x, a.y + b.y, a.z + b.z);

    public static Vector3 operator -(Vector3 a, Vector3 b) => Result(a.x - b.x, a.y - b.y, a.z - b.z);

    public static Vector3 operator -(Vector3 a) => Result(-a.x, -a.y, -a.z);

    public static Vector3 operator *(Vector3 a, float d) => Result(a.x * d, a.y * d, a.z * d);

    public static Vector3 operator *(float d, Vector3 a) => Result(a.x * d, a.y * d, a.z * d);

    public static Vector3 operator /(Vector3 a, float d) => Result(a.x / d, a.y / d, a.z / d);

    public static bool operator ==(Vector3 lhs, Vector3 rhs) => SqrMagnitude(lhs - rhs) < EqualitySquared;

    public static bool operator !=(Vector3 lhs, Vector3 rhs) => !(lhs == rhs);

    public static float SqrMagnitude(Vector3 a) => a.sqrMagnitude;

    public static float Magnitude(Vector3 a) => a.magnitude;

    /// <summary>Lengths up to 1e-5 (inclusive) give the zero vector.</summary>
    public static Vector3 Normalize(Vector3 value)
    {
        // A NaN length fails the test below, so only the quotients need the NaN check.
        float m = MathF.Sqrt(SumOfProducts(value.x, value.x, value.y, value.y, value.z, value.z));
        if (m > kEpsilon)
        {
            return Result(value.x / m, value.y / m, value.z / m);
        }

        return zero;
    }

    public static float Dot(Vector3 lhs, Vector3 rhs) => CanonicalNaN.Of(SumOfProducts(lhs.x, rhs.x, lhs.y, rhs.y, lhs.z, rhs.z));

    public static Vector3 Cross(Vector3 lhs, Vector3 rhs) => Result(
        (float)(lhs.y * rhs.z) - (float)(lhs.z * rhs.y),
        (float)(lhs.z * rhs.x) - (float)(lhs.x * rhs.z),
        (float)(lhs.x * rhs.y) - (float)(lhs.y * rhs.x));

    public static float Distance(Vector3 a, Vector3 b)
    {
        // The steps of (a − b).magnitude with one NaN check at the end: a NaN met on the way stays a NaN.
        float dx = a.x - b.x, dy = a.y - b.y, dz = a.z - b.z;
        return CanonicalNaN.Of(MathF.Sqrt(SumOfProducts(dx, dx, dy, dy, dz, dz)));
    }

    public static Vector3 Scale(Vector3 a, Vector3 b) => Result(a.x * b.x, a.y * b.y, a.z * b.z);

    public static Vector3 Min(Vector3 lhs, Vector3 rhs) =>
        new(BattleMathf.Min(lhs.x, rhs.x), BattleMathf.Min(lhs.y, rhs.y), BattleMathf.Min(lhs.z, rhs.z));

    public static Vector3 Max(Vector3 lhs, Vector3 rhs) =>
        new(BattleMathf.Max(lhs.x, rhs.x), BattleMathf.Max(lhs.y, rhs.y), BattleMathf.Max(lhs.z, rhs.z));

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, BattleMathf.Clamp01(t));

    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => Result(
        a.x + (float)((b.x - a.x) * t),
        a.y + (float)((b.y - a.y) * t),
        a.z + (float)((b.z - a.z) * t));

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        // The steps of current + (target − current) / m × maxDistanceDelta, checked for NaN once at the end.
        float dx = target.x - current.x, dy = target.y - current.y, dz = target.z - current.z;
        float m = MathF.Sqrt(SumOfProducts(dx, dx, dy, dy, dz, dz));
        if (m <= maxDistanceDelta || m == 0f)
        {
            return Result(target.x, target.y, target.z);
        }

        return Result(
            current.x + (float)((dx / m) * maxDistanceDelta),
            current.y + (float)((dy / m) * maxDistanceDelta),
            current.z + (float)((dz / m) * maxDistanceDelta));
    }

    public static Vector3 ClampMagnitude(Vector3 vector, float maxLength)
    {
        if (vector.sqrMagnitude > (float)(maxLength * maxLength))
        {
            return vector.normalized * maxLength;
        }

        return Result(vector.x, vector.y, vector.z);
    }

    public static Vector3 Reflect(Vector3 inDirection, Vector3 inNormal)
    {
        float f = (float)(Dot(inDirection, inNormal) * -2f);
        return inDirection + (inNormal * f);
    }

    /// <summary>Unsigned angle in degrees, 0 to 180; against a zero vector it is 90.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float c = BattleMathf.Clamp(Dot(from.normalized, to.normalized), -1f, 1f);
        return CanonicalNaN.Of((float)(BattleMathf.Acos(c) * BattleMathf.Rad2Deg));
    }

    public void Set(float newX, float newY, float newZ)
    {
        x = newX;
        y = newY;
        z = newZ;
    }

    public void Normalize() => this = Normalize(this);

    public void Scale(Vector3 scale)
    {
        x = CanonicalNaN.Of(x * scale.x);
        y = CanonicalNaN.Of(y * scale.y);
        z = CanonicalNaN.Of(z * scale.z);
    }

    public override readonly bool Equals(object? other) =>
        other is Vector3 v && x.Equals(v.x) && y.Equals(v.y) && z.Equals(v.z);

    public override readonly int GetHashCode() =>
        FloatHash.Of(x) ^ (FloatHash.Of(y) << 2) ^ (FloatHash.Of(z) >> 2);

    public override readonly string ToString() => $"({x}, {y}, {z})";

    /// <summary>A computed vector: each NaN component becomes the canonical NaN.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector3 Result(float x, float y, float z) => new(CanonicalNaN.Of(x), CanonicalNaN.Of(y), CanonicalNaN.Of(z));

    /// <summary>(a·b + c·d) + e·f, each product and sum rounded to single precision, no fused multiply-add.</summary>
    internal static float SumOfProducts(float a, float b, float c, float d, float e, float f)
    {
        float first = (float)(a * b);
        float second = (float)(c * d);
        float third = (float)(e * f);
        return (float)(first + second) + third;
    }
}
