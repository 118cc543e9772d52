/*
 * Checks the float vectors Vector2 and Vector3, plus the hash of Rect: normalising, equality,
 * angles, movement, interpolation, indexers and smoothing. Most tests are single calls with
 * hand-worked results, but the smoothing test carries a velocity from call to call. Comparisons
 * often go component by component, since the == operator has a tolerance that would hide small
 * errors.
 */
using BattleLogic.MathUtil;

namespace FixedMath.Tests;

public class FloatVectorTests
{
    [Fact]
    public void Normalisation_has_a_strict_threshold()
    {
        Vector2 n = new Vector2(3f, 4f).normalized;
        Assert.Equal(0.6f, n.x);
        Assert.Equal(0.8f, n.y);
        Assert.Equal(Vector2.zero, new Vector2(0.000001f, 0f).normalized);
        // Exactly kEpsilon long is not above the threshold.
        Assert.Equal(0f, new Vector3(Vector3.kEpsilon, 0f, 0f).normalized.x);
        Assert.Equal(1f, new Vector3(2e-5f, 0f, 0f).normalized.x);

        var v = new Vector3(0f, 0f, 5f);
        // Normalize changes v in place, whereas the normalized property used above yields a result
        // to read.
        v.Normalize();
        Assert.Equal(1f, v.z);
    }

    [Fact]
    public void Equality_uses_a_tolerance()
    {
        // A difference of about 1e-6 counts as equal and 1e-4 does not, so == must not be used
        // where exact values matter.
        Assert.True(new Vector2(1f, 2f) == new Vector2(1.000001f, 2f));
        Assert.False(new Vector2(1f, 2f) == new Vector2(1.0001f, 2f));
        Assert.True(new Vector3(1f, 2f, 3f) != new Vector3(1f, 2f, 3.0001f));
        var nan = new Vector2(float.NaN, 0f);
        var sameNan = nan;
        Assert.False(nan == sameNan);
        // Both operators are checked because a NaN difference fails any less-than test; != has to
        // be the negation of ==.
        Assert.True(nan != sameNan);
        // Type-erased equality is exact and treats NaNs alike.
        Assert.True(nan.Equals((object)nan));
        Assert.False(new Vector2(1f, 2f).Equals((object)new Vector2(1.000001f, 2f)));
        Assert.False(new Vector2(1f, 2f).Equals((object)new Vector3(1f, 2f, 0f)));
    }

    [Fact]
    public void Hashes_combine_float_bits()
    {
        Assert.Equal(0, new Vector2(0f, 0f).GetHashCode());
        // Positive and negative zero compare equal but differ in their sign bit, so they must hash
        // alike.
        Assert.Equal(new Vector2(0f, 0f).GetHashCode(), new Vector2(-0f, 0f).GetHashCode());
        int one = BitConverter.SingleToInt32Bits(1f), two = BitConverter.SingleToInt32Bits(2f);
        int three = BitConverter.SingleToInt32Bits(3f);
        Assert.Equal(one ^ (two << 2), new Vector2(1f, 2f).GetHashCode());
        Assert.Equal(one ^ (two << 2) ^ (three >> 2), new Vector3(1f, 2f, 3f).GetHashCode());
        // NaN hashes as the bits 0x7F800000, then gets the shift by 2 that belongs to y.
        Assert.Equal(0x7F800000 << 2, new Vector2(0f, float.NaN).GetHashCode());
        // Rect mixes its third argument with << 2, its second with >> 2 and its fourth with >> 1.
        // The shift is on a signed int, so the sign bit of -4 is carried in from the left.
        Assert.Equal(one ^ (two << 2) ^ (three >> 2) ^ (BitConverter.SingleToInt32Bits(-4f) >> 1), new Rect(1f, 3f, 2f, -4f).GetHashCode());
    }

    /// <summary>
    /// A zero vector yields 90 because its dot product, and so the cosine, is 0. Length has no
    /// effect on parallel vectors.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 90f)]
    [InlineData(1f, 0f, -1f, 0f, 180f)]
    [InlineData(1f, 0f, 0f, 0f, 90f)]
    [InlineData(0f, 3f, 0f, 1f, 0f)]
    public void Angle_is_in_degrees(float ax, float ay, float bx, float by, float expected)
    {
        Assert.Equal(expected, Vector2.Angle(new(ax, ay), new(bx, by)));
        Assert.Equal(expected, Vector3.Angle(new(ax, ay, 0f), new(bx, 0f + by, 0f)));
    }

    [Fact]
    public void MoveTowards_stops_at_the_target()
    {
        // The target is 5 away, so a step of 2 covers 2/5 of (3, 4). A step of exactly 5 lands on
        // the target, and a negative one moves away from it.
        Vector2 step = Vector2.MoveTowards(Vector2.zero, new(3f, 4f), 2f);
        Assert.Equal(1.2f, step.x);
        Assert.Equal(1.6f, step.y);
        Assert.Equal(new Vector2(3f, 4f), Vector2.MoveTowards(Vector2.zero, new(3f, 4f), 5f));
        Vector3 away = Vector3.MoveTowards(Vector3.zero, new(0f, 0f, 5f), -1f);
        Assert.Equal(-1f, away.z);
    }

    [Fact]
    public void Algebra_helpers()
    {
        Assert.Equal(new Vector3(0f, 0f, 1f), Vector3.Cross(Vector3.right, Vector3.up));
        // The part along the normal is reversed: (1, -1) - 2 × (-1) × (0, 1) = (1, 1).
        Assert.Equal(new Vector2(1f, 1f), Vector2.Reflect(new(1f, -1f), Vector2.up));
        Assert.Equal(new Vector2(3f, 4f), Vector2.ClampMagnitude(new(3f, 4f), 5f));
        Assert.Equal(new Vector2(0.6f, 0.8f), Vector2.ClampMagnitude(new(3f, 4f), 1f));
        Assert.Equal(new Vector3(2f, 4f, 6f), Vector3.Scale(new(1f, 2f, 3f), new(2f, 2f, 2f)));
        // Lerp limits the factor 9 to 1 and so stops at the end point; LerpUnclamped follows -1
        // past the start.
        Assert.Equal(new Vector2(1f, 2f), Vector2.Lerp(new(0f, 0f), new(1f, 2f), 9f));
        Assert.Equal(new Vector2(-1f, -2f), Vector2.LerpUnclamped(new(0f, 0f), new(1f, 2f), -1f));
        Assert.Equal(new Vector2(1f, float.NaN).x, Vector2.Min(new(1f, float.NaN), new(2f, 0f)).x);
        Assert.True(float.IsNaN(Vector2.Min(new(1f, float.NaN), new(2f, 0f)).y));
        Assert.Equal(5f, Vector3.Distance(new(0f, 3f, 0f), new(0f, 0f, 4f)));
        // Both conversions are implicit: widening sets z to 0, and narrowing drops z without
        // warning.
        Vector3 widened = new Vector2(1f, 2f);
        Vector2 narrowed = new Vector3(1f, 2f, 3f);
        Assert.Equal(0f, widened.z);
        Assert.Equal(2f, narrowed.y);
    }

    [Fact]
    public void Indexers_reject_other_indexes()
    {
        var v2 = new Vector2(1f, 2f);
        v2[1] = 5f;
        Assert.Equal(5f, v2[1]);
        Assert.Equal("Invalid Vector2 index!", Assert.Throws<IndexOutOfRangeException>(() => v2[2]).Message);
        // The setter must check the index as well as the getter.
        Assert.Equal("Invalid Vector2 index!", Assert.Throws<IndexOutOfRangeException>(() => v2[-1] = 0f).Message);
        var v3 = new Vector3(1f, 2f, 3f);
        Assert.Equal(3f, v3[2]);
        Assert.Equal("Invalid Vector3 index!", Assert.Throws<IndexOutOfRangeException>(() => v3[3]).Message);
    }

    [Fact]
    public void SmoothDamp_approaches_and_never_overshoots()
    {
        // SmoothDamp reads and updates this velocity on each call, so the same variable has to be
        // passed through the whole loop.
        Vector2 velocity = Vector2.zero;
        Vector2 position = Vector2.zero;
        var target = new Vector2(10f, 0f);
        for (int i = 0; i < 200; i++)
        {
            position = Vector2.SmoothDamp(position, target, ref velocity, 0.3f, 100f, 0.02f);
            Assert.True(position.x <= 10f);
        }

        // 200 steps of 0.02 cover 4 time units, over 13 times the smoothing time of 0.3, enough to
        // settle within three decimals.
        Assert.Equal(10f, position.x, 3);

        // The speed limit caps how far the change may reach.
        velocity = Vector2.zero;
        // A top speed of 1 over a smoothing time of 1 allows a change of at most 1, however far
        // away the target is.
        Vector2 limited = Vector2.SmoothDamp(Vector2.zero, new(1000f, 0f), ref velocity, 1f, 1f, 0.1f);
        Assert.True(limited.x < 1f);

        velocity = new Vector2(5f, 0f);
        // At speed 5 from 9.99, a step of 1 would pass 10. The result snaps to the target and the
        // velocity is cleared, so the next call starts at rest.
        Vector2 arrived = Vector2.SmoothDamp(new(9.99f, 0f), target, ref velocity, 0.1f, 100f, 1f);
        Assert.Equal(target, arrived);
        Assert.Equal(0f, velocity.x);
    }
}
