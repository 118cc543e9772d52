/*
 * Blends, steps, wraps and intersects single-precision values. The angle methods share WrapDelta,
 * which reduces a difference in degrees to the shortest signed turn and leaves the start angle's
 * own turn count alone. Products are cast to float before they are added or subtracted, so each
 * step rounds to single precision; regrouping a formula can change result bits. No state is kept
 * between calls, and the intersection methods write their point only on success.
 */
using System.Runtime.CompilerServices;
using FixedMath;

namespace BattleLogic.MathUtil;

public partial struct BattleMathf
{
    public static float Lerp(float a, float b, float t) => CanonicalNaN.Of((float)((b - a) * Clamp01(t)) + a);

    public static float LerpUnclamped(float a, float b, float t) => CanonicalNaN.Of((float)((b - a) * t) + a);

    /// <summary>Interpolates along the shorter way round, in degrees.</summary>
    public static float LerpAngle(float a, float b, float t)
    {
        float r = WrapDelta(b - a);
        // The sum is not wrapped: from 350 to 10 the turn is +20, so t = 0.5 gives 360, not 0.
        return CanonicalNaN.Of((float)(Clamp01(t) * r) + a);
    }

    public static float MoveTowards(float current, float target, float maxDelta)
    {
        float delta = target - current;
        if (MathF.Abs(delta) <= maxDelta)
        {
            return CanonicalNaN.Of(target);
        }

        // A negative maxDelta fails the test above and moves current away from target.
        return CanonicalNaN.Of(current + (float)(Sign(delta) * maxDelta));
    }

    /// <summary>Within reach, the target is returned as given, not wrapped into the current turn.</summary>
    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float r = DeltaAngle(current, target);
        // Strict, so a turn of exactly maxDelta goes to MoveTowards: 350 towards 10 gives 10 with
        // maxDelta 30, but 370 with maxDelta 20.
        if (-maxDelta < r && r < maxDelta)
        {
            return CanonicalNaN.Of(target);
        }

        return MoveTowards(current, current + r, maxDelta);
    }

    /// <summary>The shortest signed turn from current to target, in (−180, 180] degrees.</summary>
    public static float DeltaAngle(float current, float target) => CanonicalNaN.Of(WrapDelta(target - current));

    public static float SmoothStep(float from, float to, float t)
    {
        float u = Clamp01(t);
        float cubic = (float)(u * (float)(u * (float)(u * -2f)));
        // s is 3u² − 2u³: u = 0.25 gives 0.1875 − 0.03125 = 0.15625.
        float s = (float)(u * (float)(u * 3f)) + cubic;
        return CanonicalNaN.Of((float)(s * to) + (float)((1f - s) * from));
    }

    public static float Gamma(float value, float absmax, float gamma)
    {
        float a = MathF.Abs(value);
        // Magnitudes beyond absmax come back uncurved; within it, 5 with absmax 10 and gamma 2
        // gives 2.5.
        if (a > absmax)
        {
            return value < 0f ? -a : a;
        }

        float q = Pow(a / absmax, gamma);
        float result = q * absmax;
        return CanonicalNaN.Of(value < 0f ? -result : result);
    }

    /// <summary>
    /// Floor, unlike truncation, brings negative t into range: Repeat(−1, 3) is 2.
    /// </summary>
    public static float Repeat(float t, float length) => CanonicalNaN.Of(t - (float)(MathF.Floor(t / length) * length));

    public static float PingPong(float t, float length)
    {
        float twice = length + length;
        // w cycles over twice the length and folds at length: t = 5, length 3 gives 3 − |5 − 3| =
        // 1.
        float w = t - (float)(MathF.Floor(t / twice) * twice);
        return CanonicalNaN.Of(length - MathF.Abs(w - length));
    }

    public static float InverseLerp(float a, float b, float value)
    {
        // Equal ends would divide by zero. Descending ends work: a = 10, b = 0, value = 2 gives
        // 0.8.
        if (a == b)
        {
            return 0f;
        }

        float v = (value - a) / (b - a);
        if (v < 0f)
        {
            return 0f;
        }

        return v > 1f ? 1f : CanonicalNaN.Of(v);
    }

    /// <summary>Intersects the infinite lines through p1–p2 and p3–p4; parallel lines leave the result untouched.</summary>
    public static bool LineIntersection(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4, ref Vector2 result) =>
        Intersect(p1, p2, p3, p4, withinSegments: false, ref result);

    /// <summary>Intersects the segments p1–p2 and p3–p4; touching at an end point counts.</summary>
    public static bool LineSegmentIntersection(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4, ref Vector2 result) =>
        Intersect(p1, p2, p3, p4, withinSegments: true, ref result);

    // Both intersections meet at p1 + t·(p2 − p1); the segments' bounds are written as "outside
    // means false", so a NaN parameter passes them as it always has.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Intersect(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4, bool withinSegments, ref Vector2 result)
    {
        float bx = p2.x - p1.x, by = p2.y - p1.y;
        float ex = p4.x - p3.x, ey = p4.y - p3.y;
        float d = (float)(bx * ey) - (float)(by * ex);
        // The directions' cross product is zero for parallel lines or a zero-length one, so this
        // must precede the divisions.
        if (d == 0f)
        {
            return false;
        }

        float cx = p3.x - p1.x, cy = p3.y - p1.y;
        float t = ((float)(cx * ey) - (float)(cy * ex)) / d;
        if (withinSegments)
        {
            if (t < 0f || t > 1f)
            {
                return false;
            }

            float u = ((float)(by * cx) - (float)(bx * cy)) / d;
            if (u < 0f || u > 1f)
            {
                return false;
            }
        }

        result = Vector2.Result(p1.x + (float)(bx * t), p1.y + (float)(by * t));
        return true;
    }

    /// <summary>
    /// Floor brings d into one positive turn, then the upper half becomes negative: 270 gives −90,
    /// −190 gives 170.
    /// </summary>
    private static float WrapDelta(float d)
    {
        float r = d - (float)(MathF.Floor(d / 360f) * 360f);
        return r > 180f ? r - 360f : r;
    }
}
