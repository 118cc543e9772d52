using System.Runtime.CompilerServices;
using FixedMath;

namespace BattleLogic.MathUtil;

/// <summary>
/// Single-precision 2D vector for presentation-side geometry. Every step is rounded to single
/// precision in the order written (the casts stop any wider intermediate), because the
/// fixed-point vectors normalise through these rules. Computed results have every NaN component
/// canonical; the constructor, the fields, the indexer and the conversions keep the caller's bits.
/// </summary>
public struct Vector2
{
    public const float kEpsilon = 1e-5f;

    // The single-precision square of kEpsilon; == treats vectors closer than this as equal.
    private const float EqualitySquared = 9.99999944e-11f;

    public float x;
    public float y;

    public Vector2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public static Vector2 zero => new(0f, 0f);

    public static Vector2 one => new(1f, 1f);

    public static Vector2 up => new(0f, 1f);

    public static Vector2 down => new(0f, -1f);

    public static Vector2 left => new(-1f, 0f);

    public static Vector2 right => new(1f, 0f);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            _ => throw new IndexOutOfRangeException("Invalid Vector2 index!"),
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
                default:
                    throw new IndexOutOfRangeException("Invalid Vector2 index!");
            }
        }
    }

    public readonly float sqrMagnitude => CanonicalNaN.Of((float)(x * x) + (float)(y * y));

    public readonly float magnitude => BattleMathf.Sqrt(sqrMagnitude);

    public readonly Vector2 normalized
    {
        get
        {
            Vector2 copy = this;
            copy.Normalize();
            return copy;
        }
    }

    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);

    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0f);

    public static Vector2 operator +(Vector2 a, Vector2 b) => Result(a.x + b.x, a.y + b.y);

    public static Vector2 operator -(Vector2 a, Vector2 b) => Result(a.x - b.x, a.y - b.y);

    public static Vector2 operator -(Vector2 a) => Result(-a.x, -a.y);

    public static Vector2 operator *(Vector2 a, float d) => Result(a.x * d, a.y * d);

    public static Vector2 operator *(float d, Vector2 a) => Result(a.x * d, a.y * d);

    public static Vector2 operator /(Vector2 a, float d) => Result(a.x / d, a.y / d);

    public static bool operator ==(Vector2 lhs, Vector2 rhs) => SqrMagnitude(lhs - rhs) < EqualitySquared;

    public static bool operator !=(Vector2 lhs, Vector2 rhs) => !(lhs == rhs);

    public static float SqrMagnitude(Vector2 a) => a.sqrMagnitude;

    public static float Dot(Vector2 lhs, Vector2 rhs) => CanonicalNaN.Of((float)(lhs.x * rhs.x) + (float)(lhs.y * rhs.y));

    public static float Distance(Vector2 a, Vector2 b)
    {
        // The steps of (a − b).magnitude with one NaN check at the end: a NaN met on the way stays a NaN.
        float dx = a.x - b.x, dy = a.y - b.y;
        return CanonicalNaN.Of(MathF.Sqrt((float)(dx * dx) + (float)(dy * dy)));
    }

    public static Vector2 Scale(Vector2 a, Vector2 b) => Result(a.x * b.x, a.y * b.y);

    public static Vector2 Min(Vector2 lhs, Vector2 rhs) => new(BattleMathf.Min(lhs.x, rhs.x), BattleMathf.Min(lhs.y, rhs.y));

    public static Vector2 Max(Vector2 lhs, Vector2 rhs) => new(BattleMathf.Max(lhs.x, rhs.x), BattleMathf.Max(lhs.y, rhs.y));

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => LerpUnclamped(a, b, BattleMathf.Clamp01(t));

    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) =>
        Result(a.x + (float)((b.x - a.x) * t), a.y + (float)((b.y - a.y) * t));

    /// <summary>Steps towards target by at most maxDistanceDelta; a negative step moves away.</summary>
    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        // The steps of current + (target − current) / m × maxDistanceDelta, checked for NaN once at the end.
        float dx = target.x - current.x, dy = target.y - current.y;
        float m = MathF.Sqrt((float)(dx * dx) + (float)(dy * dy));
        if (m <= maxDistanceDelta || m == 0f)
        {
            return Result(target.x, target.y);
        }

        return Result(current.x + (float)((dx / m) * maxDistanceDelta), current.y + (float)((dy / m) * maxDistanceDelta));
    }

    public static Vector2 ClampMagnitude(Vector2 vector, float maxLength)
    {
        if (vector.sqrMagnitude > (float)(maxLength * maxLength))
        {
            return vector.normalized * maxLength;
        }

        return Result(vector.x, vector.y);
    }

    public static Vector2 Reflect(Vector2 inDirection, Vector2 inNormal)
    {
        float f = (float)(Dot(inDirection, inNormal) * -2f);
        return inDirection + (inNormal * f);
    }

    /// <summary>Unsigned angle in degrees, 0 to 180; against a zero vector it is 90.</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        float c = BattleMathf.Clamp(Dot(from.normalized, to.normalized), -1f, 1f);
        return CanonicalNaN.Of((float)(BattleMathf.Acos(c) * BattleMathf.Rad2Deg));
    }

    /// <summary>Critically damped follow of target; updates currentVelocity.</summary>
    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        smoothTime = BattleMathf.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float cubic = (float)(x * (float)(x * (float)(x * 0.235f)));
        float e = 1f / ((float)((x + 1f) + (float)(x * (float)(x * 0.48f))) + cubic);
        Vector2 change = current - target;
        Vector2 originalTo = target;
        change = ClampMagnitude(change, maxSpeed * smoothTime);
        Vector2 temp = (currentVelocity + (change * omega)) * deltaTime;
        currentVelocity = (currentVelocity - (temp * omega)) * e;
        Vector2 output = (current - change) + ((change + temp) * e);
        if (Dot(originalTo - current, output - originalTo) > 0f)
        {
            output = Result(originalTo.x, originalTo.y);
            currentVelocity = (output - originalTo) / deltaTime;
        }

        return output;
    }

    public void Set(float newX, float newY)
    {
        x = newX;
        y = newY;
    }

    public readonly float SqrMagnitude() => sqrMagnitude;

    public void Normalize()
    {
        // A NaN length fails the test below, so only the quotients need the NaN check.
        float m = MathF.Sqrt((float)(x * x) + (float)(y * y));
        if (m > kEpsilon)
        {
            x = CanonicalNaN.Of(x / m);
            y = CanonicalNaN.Of(y / m);
        }
        else
        {
            x = 0f;
            y = 0f;
        }
    }

    public void Scale(Vector2 scale)
    {
        x = CanonicalNaN.Of(x * scale.x);
        y = CanonicalNaN.Of(y * scale.y);
    }

    public override readonly bool Equals(object? other) => other is Vector2 v && x.Equals(v.x) && y.Equals(v.y);

    public override readonly int GetHashCode() => FloatHash.Of(x) ^ (FloatHash.Of(y) << 2);

    public override readonly string ToString() => $"({x}, {y})";

    /// <summary>A computed vector: each NaN component becomes the canonical NaN.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector2 Result(float x, float y) => new(CanonicalNaN.Of(x), CanonicalNaN.Of(y));
}
