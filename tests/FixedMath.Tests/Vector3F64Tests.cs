/*
 * Pins the behaviour of Vector3F64, a reference type whose components are Fix64 values. Because
 * instances can be shared, several tests check object identity and whether an operation changes
 * its operand. Others fix exact raw results, where 65536 is one unit, so a change in rounding or
 * in the order of steps shows up as a difference of a few raw steps.
 */
using BattleLogic.MathUtil;

namespace FixedMath.Tests;

public class Vector3F64Tests
{
    private static Fix64 Raw(long raw) => Fix64.FromRaw(raw);

    [Fact]
    public void Named_vectors_are_shared_objects()
    {
        Assert.Same(Vector3F64.Zero, Vector3F64.Zero);
        Assert.Same(Vector3F64.zero, Vector3F64.Zero);
        Assert.True(Vector3F64.Zero == new Vector3F64(0, 0, 0));
        Assert.Equal(new Vector3F64(0, -1, 0), Vector3F64.Down);
        Assert.Equal(new Vector3F64(-1, 0, 0), Vector3F64.Left);
    }

    [Fact]
    public void ClampMagnitude_returns_the_same_object_when_within_bounds()
    {
        var v = new Vector3F64(6, 8, 0);
        // The length of (6, 8, 0) is exactly 10, so a length equal to the bound counts as within
        // it. The caller gets its own object back, and a later change to one is seen through the
        // other.
        Assert.Same(v, Vector3F64.ClampMagnitude(v, new Fix64(10)));
        Vector3F64 clamped = Vector3F64.ClampMagnitude(v, new Fix64(5));
        Assert.NotSame(v, clamped);
        // These are 39321 × 5 and 52428 × 5, the truncated raw values of 0.6 and 0.8 times the
        // bound. Scaling by exactly one half would give 196608 and 262144 instead.
        Assert.Equal((196605L, 262140L, 0L), (clamped.x.RawValue, clamped.y.RawValue, clamped.z.RawValue));
        Assert.Equal(new Vector3F64(6, 8, 0), v);
    }

    [Fact]
    public void Normalisation_rounds_to_three_decimals_first()
    {
        // 0.0004 becomes 0 at three decimals, and the resulting zero vector stays zero instead of
        // causing a division by zero. Normalize works in place, while Normalized below leaves its
        // source untouched.
        var tiny = new Vector3F64(0.0004f, 0.0004f, 0f);
        tiny.Normalize();
        Assert.Equal(new Vector3F64(0, 0, 0), tiny);

        var third = new Vector3F64(Raw(21845), Fix64.Zero, Fix64.Zero);
        Vector3F64 unit = third.Normalized;
        Assert.Equal(new Vector3F64(1, 0, 0), unit);
        Assert.Equal(21845, third.x.RawValue);

        Vector3F64 n = new Vector3F64(3, 0, 4).Normalized;
        // 0.6 × 65536 = 39321.6 and 0.8 × 65536 = 52428.8, both cut down; rounding to nearest
        // would give 39322 and 52429.
        Assert.Equal((39321L, 0L, 52428L), (n.x.RawValue, n.y.RawValue, n.z.RawValue));
    }

    [Theory]
    [InlineData(21845L, 0.333f)]
    [InlineData(80909L, 1.235f)]
    [InlineData(26L, 0f)]
    [InlineData(-80909L, -1.235f)]
    public void ToVector3_rounds_each_component(long raw, float expected)
    {
        // Components are rounded to three decimals: 80909 / 65536 ≈ 1.23457 gives 1.235, and 26 /
        // 65536 ≈ 0.0004 gives 0.
        Vector3 f = new Vector3F64(Raw(raw), Raw(raw), Raw(raw)).ToVector3();
        Assert.Equal((expected, expected, expected), (f.x, f.y, f.z));
        Vector2 flat = new Vector3F64(Raw(raw), Raw(raw), Fix64.Zero).ToVector2();
        // ToVector2 does not round, so raw 21845 stays near 0.33333 here.
        Assert.Equal((float)Raw(raw), flat.x);
    }

    [Fact]
    public void Arithmetic_uses_Fix64_rules()
    {
        var v = new Vector3F64(1, 2, 3);
        Assert.Equal(new Vector3F64(2, 4, 6), v * 2);
        Assert.Equal(new Vector3F64(2, 4, 6), v * new Fix64(2));
        Assert.Equal(new Vector3F64(Raw(32768), Fix64.One, Raw(98304)), v * 0.5f);
        Assert.Equal(new Vector3F64(3, 8, 15), v * new Vector3F64(3, 4, 5));
        // Rounded division, unlike the Fix32 vectors: 2 / 3 is raw 43691.
        Assert.Equal(Raw(43691), (new Vector3F64(2, 2, 2) / 3).x);
        Assert.Equal(new Vector3F64(1, 1, 1), v / new Vector3F64(1, 2, 3));
        Assert.Throws<DivideByZeroException>(() => v / 0);
        Assert.Throws<DivideByZeroException>(() => v / Fix64.Zero);
        // A single zero component in the divisor is enough to throw.
        Assert.Throws<DivideByZeroException>(() => v / new Vector3F64(1, 0, 1));
        Assert.Equal(new Vector3F64(0, 0, 0), v - v);
        Assert.Equal(new Vector3F64(-1, -2, -3), -v);
        // Negating the minimum saturates to the maximum in all three components instead of
        // wrapping.
        Assert.Equal(new Vector3F64(Fix64.MaxValue), -new Vector3F64(Fix64.MinValue));
    }

    [Fact]
    public void Lengths_and_component_helpers()
    {
        // SqrtMagnitude is the squared length, 9 + 16 = 25, with no root taken.
        Assert.Equal(new Fix64(25), new Vector3F64(3, 4, 0).SqrtMagnitude);
        Assert.Equal(new Fix64(5), Vector3F64.Distance(new Vector3F64(1, 1, 1), new Vector3F64(4, 5, 1)));
        Assert.Equal(new Fix64(14), Vector3F64.Dot(new Vector3F64(1, 2, 3), new Vector3F64(1, 2, 3)));
        Assert.Equal(new Vector3F64(Fix64.MaxValue, Fix64.One, Fix64.Zero), Vector3F64.Abs(new Vector3F64(Fix64.MinValue, -Fix64.One, Fix64.Zero)));
        // Clamping works per component, not on the length: −1 rises to 1, 9 drops to 5 and 3
        // stays.
        Assert.Equal(new Vector3F64(1, 5, 3), Vector3F64.Clamp(new Vector3F64(-1, 9, 3), new Vector3F64(Fix64.One), new Vector3F64(new Fix64(5))));
        Assert.Equal(new Vector3F64(3, 2, 5), Vector3F64.Max(new Vector3F64(1, 2, 5), new Vector3F64(3, 1, 4)));
        Assert.Equal(new Vector3F64(1, 1, 4), Vector3F64.Min(new Vector3F64(1, 2, 5), new Vector3F64(3, 1, 4)));
    }

    [Fact]
    public void Construction_from_float_vectors()
    {
        Assert.Equal(new Vector3F64(1, 2, 3), new Vector3F64(new Vector3(1f, 2f, 3f)));
        Assert.Equal(new Vector3F64(1, 2, 3), (Vector3F64)new Vector3(1f, 2f, 3f));
        Assert.Equal(new Vector3F64(1, 2, 0), new Vector3F64(new Vector2(1f, 2f)));
        // −0.3 × 65536 ≈ −19660.8 is truncated toward zero; flooring would give −19661.
        Assert.Equal(new Vector3F64(Raw(-19660), Fix64.Zero, Fix64.One), new Vector3F64(-0.3f, 0f, 1f));
    }

    [Fact]
    public void Equality_nulls_and_hash()
    {
        var v = new Vector3F64(1, 2, 3);
        Assert.True(v.Equals(new Vector3F64(1, 2, 3)));
        // A derived instance with equal components counts as equal, while a Vector3F with the same
        // numbers does not.
        Assert.True(v.Equals(new DerivedVector(1, 2, 3)));
        Assert.False(v.Equals(null));
        Assert.False(v.Equals(new Vector3F(1, 2, 3)));
        // The operator throws for null on either side, although Equals(null) returns false, so a
        // null check on these vectors needs a pattern or reference test.
        Assert.Throws<NullReferenceException>(() => v == null!);
        Assert.Throws<NullReferenceException>(() => null! == v);
        Assert.True(v != new Vector3F64(1, 2, 4));
        // The expected hash matches the sum of the raw components: 65536 + 131072 + 196608 =
        // 393216.
        Assert.Equal(6 * 65536, v.GetHashCode());
    }

    [Fact]
    public void Text_has_no_space_before_z()
    {
        using (new CultureScope("en-US"))
        {
            Assert.Equal("(1.5, -2,0.25)", new Vector3F64(1.5f, -2f, 0.25f).ToString());
        }

        // Numbers follow the current culture, so in German the decimal comma looks the same as the
        // separator and the text cannot be split back reliably.
        using (new CultureScope("de-DE"))
        {
            Assert.Equal("(1,5, -2,0,25)", new Vector3F64(1.5f, -2f, 0.25f).ToString());
        }
    }

    /// <summary>
    /// Adds no members; it exists to give the equality test a runtime type other than Vector3F64.
    /// </summary>
    private sealed class DerivedVector(int x, int y, int z) : Vector3F64(x, y, z);
}
