/*
 * Checks Vector2F and Vector3F, the fixed-point vectors built on Fix32, against exact raw
 * components: lengths, normalising, clamping, angles, scaling, conversions and text. Inputs are
 * mostly small whole numbers whose results can be worked out by hand, with raw values where
 * truncation matters. The two types look alike but differ in places, such as what reading
 * Normalized does to its receiver, so many tests exercise both.
 */
using BattleLogic.MathUtil;

namespace FixedMath.Tests;

public class FixedVectorTests
{
    /// <summary>
    /// Sets the stored bits directly, which the whole-number constructors can't do: Raw(32768) is
    /// 0.5.
    /// </summary>
    private static Fix32 Raw(long raw) => new() { GetRawValue = raw };

    [Fact]
    public void Lengths_of_three_four()
    {
        var v = new Vector2F(3, 4);
        // SqrtMagnitude is the squared length: 25 × 65536 = 1638400. Magnitude takes the root of
        // it.
        Assert.Equal(1638400, v.SqrtMagnitude.GetRawValue);
        Assert.Equal(5 * 65536, v.Magnitude.GetRawValue);
        Assert.Equal(5 * 65536, Vector2F.Distance(Vector2F.Zero, v).GetRawValue);
        Assert.Equal(1638400, new Vector3F(3, 0, 4).SqrtMagnitude.GetRawValue);
        Assert.Equal(11 * 65536, Vector3F.Dot(new Vector3F(1, 2, 3), new Vector3F(3, 1, 2)).GetRawValue);
        // The 8-step square root has not converged at 100.
        Assert.Equal(6554067, new Vector2F(100, 0).Magnitude.GetRawValue);
    }

    [Fact]
    public void Products_are_truncated_one_by_one()
    {
        // Each square is floored before the sum: raw 1 squared vanishes, raw 65535 squared is 65534.
        var v = new Vector2F(Raw(1), Raw(65535));
        Assert.Equal(65534, v.SqrtMagnitude.GetRawValue);
        // Each product, raw -1 × 1, floors to -1, so the sum is -2. Adding before the shift would
        // give -1.
        Assert.Equal(-2, Vector2F.Dot(new Vector2F(Raw(-1), Raw(-1)), new Vector2F(Raw(1), Raw(1))).GetRawValue);
    }

    [Fact]
    public void Normalise_three_four_both_ways()
    {
        Vector2F v2 = new(3, 4);
        v2.Normalize();
        // 0.6 and 0.8 are 39321.6 and 52428.8 raw, both cut down, so a normalised vector can be
        // slightly shorter than 1.
        Assert.Equal((39321L, 52428L), (v2.x.GetRawValue, v2.y.GetRawValue));

        Vector3F v3 = new Vector3F(3, 0, 4).Normalized;
        Assert.Equal((39321L, 0L, 52428L), (v3.x.GetRawValue, v3.y.GetRawValue, v3.z.GetRawValue));
        Vector3F ones = Vector3F.One.Normalized;
        Assert.Equal((37837L, 37837L, 37837L), (ones.x.GetRawValue, ones.y.GetRawValue, ones.z.GetRawValue));
    }

    [Fact]
    public void Normalising_zero_or_tiny_gives_zero()
    {
        Vector2F v2 = Vector2F.Zero;
        // A zero vector has no direction; normalising must leave it at zero and not throw for a
        // zero length.
        v2.Normalize();
        Assert.Equal(Vector2F.Zero, v2);
        Assert.Equal(Vector3F.Zero, Vector3F.Zero.Normalized);
        // Raw 1 is 1.5e-5 long, just above the float rule's 1e-5 threshold.
        Assert.Equal(Vector3F.Right, new Vector3F(Raw(1), Raw(0), Raw(0)).Normalized);
    }

    [Fact]
    public void Normalized_mutates_only_the_two_dimensional_receiver()
    {
        Vector2F v2 = new(3, 4);
        // Reading the property normalises v2 itself, so the original length is lost. Copy the
        // vector first if it is still needed. Vector3F leaves its receiver alone.
        Vector2F result = v2.Normalized;
        Assert.Equal(result, v2);
        Assert.Equal(39321, v2.x.GetRawValue);

        Vector3F v3 = new(3, 0, 4);
        _ = v3.Normalized;
        Assert.Equal(new Vector3F(3, 0, 4), v3);

        // A wrapped-negative squared length is negated instead of throwing.
        Vector2F huge = new(50000, 0);
        // 50000 is raw 3276800000. Its square, about 1.07 × 10^19, exceeds 2^63, so the squared
        // length turns negative.
        huge.Normalize();
        Assert.True(huge.x > Fix32.Zero);
    }

    [Fact]
    public void Squared_length_that_wraps_throws_from_magnitude()
    {
        // The same wrapped length that Normalize accepts is an error here, because Magnitude
        // refuses a negative input. Distance fails the same way.
        var huge = new Vector2F(50000, 0);
        Assert.Equal("Negative value", Assert.Throws<ArithmeticException>(() => huge.Magnitude).Message);
        Assert.Throws<ArithmeticException>(() => Vector3F.Distance(Vector3F.Zero, new Vector3F(50000, 0, 0)));
    }

    [Fact]
    public void ClampMagnitude_is_inclusive()
    {
        var v = new Vector2F(6, 8);
        // The length is exactly 10, so the vector comes back untouched. Rescaling it would have
        // lost units to truncation.
        Assert.Equal(v, Vector2F.ClampMagnitude(v, Fix32.Ten));
        Vector2F clamped = Vector2F.ClampMagnitude(v, Fix32.Five);
        // The normalised components are multiplied by the limit, so their truncation is magnified:
        // 39321 × 5 = 196605, three units short of 3.
        Assert.Equal((196605L, 262140L), (clamped.x.GetRawValue, clamped.y.GetRawValue));
        // ClampMagnitude works on a copy; the argument is unchanged.
        Assert.Equal(new Vector2F(6, 8), v);

        Vector3F clamped3 = Vector3F.ClampMagnitude(new Vector3F(6, 8, 0), Fix32.Five);
        Assert.Equal(Fix32.Zero, clamped3.z);
        Assert.Equal(new Vector3F(6, 8, 0), Vector3F.ClampMagnitude(new Vector3F(6, 8, 0), Fix32.Ten));
    }

    /// <summary>
    /// Zero vectors don't throw, but the order matters: a zero first argument gives 0, while a zero
    /// second argument gives π/2.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 1, 1.5707964f)]
    [InlineData(1, 1, 1, 1, 0f)]
    [InlineData(0, 0, 5, 1, 0f)]
    [InlineData(1, 0, 0, 0, 1.5707964f)]
    [InlineData(1, 0, -1, 0, 3.1415927f)]
    public void Angle_is_in_radians_with_clamped_cosine(int ax, int ay, int bx, int by, float expected)
    {
        Assert.Equal(expected, Vector2F.Angle(new Vector2F(ax, ay), new Vector2F(bx, by)));
    }

    [Fact]
    public void Scaling_and_division()
    {
        Assert.Equal(new Vector2F(2, 4), new Vector2F(1, 2) * 2);
        // Dividing by zero gives zero instead of throwing. The next case shows it is decided per
        // component: 1/0 is 0 while 2/2 is 1.
        Assert.Equal(Vector2F.Zero, new Vector2F(1, 2) / 0);
        Assert.Equal(new Vector2F(0, 1), new Vector2F(1, 2) / new Vector2F(0, 2));
        Assert.Equal(new Vector2F(Raw(32768), Fix32.One), new Vector2F(1, 2) * 0.5f);
        Assert.Equal(new Vector3F(3, 8, 15), new Vector3F(1, 2, 3) * new Vector3F(3, 4, 5));
        Assert.Equal(new Vector3F(Fix32.Half, Fix32.One, Fix32.ThreeHalfs), new Vector3F(1, 2, 3) / 2);
        // Negating MinValue saturates to MaxValue, unlike Vector2F.Abs, which returns MinValue
        // unchanged.
        Assert.Equal(new Vector3F(Fix32.MaxValue), -new Vector3F(Fix32.MinValue));
        // × int overflows like any Fix32 product once |component × n| reaches 2^31.
        Assert.Equal(new Fix32(65536) * new Fix32(32768), (new Vector2F(65536, 0) * 32768).x);
    }

    [Fact]
    public void Component_helpers()
    {
        Assert.Equal(new Vector2F(Fix32.MinValue, Fix32.One), Vector2F.Abs(new Vector2F(Fix32.MinValue, -Fix32.One)));
        // Each component is clamped separately: -3 rises to 1 and 9 drops to 5.
        Assert.Equal(new Vector2F(1, 5), Vector2F.Clamp(new Vector2F(-3, 9), Vector2F.One, new Vector2F(Fix32.Five)));
        Assert.Equal(new Vector3F(3, 2, 5), Vector3F.Max(new Vector3F(1, 2, 5), new Vector3F(3, 1, 4)));
        Assert.Equal(new Vector3F(1, 1, 4), Vector3F.Min(new Vector3F(1, 2, 5), new Vector3F(3, 1, 4)));
    }

    [Fact]
    public void Float_vector_mapping_uses_the_ground_plane()
    {
        // Height is dropped: x and z of the float vector become x and y, and ToVector3 puts them
        // back with a height of 0.
        var from3 = new Vector2F(new Vector3(1f, 2f, 3f));
        Assert.Equal(new Vector2F(1, 3), from3);
        Vector3 back = from3.ToVector3();
        Assert.Equal((1f, 0f, 3f), (back.x, back.y, back.z));
        Assert.Equal(new Vector2F(1, 2), (Vector2F)new Vector2(1f, 2f));
        // Going from Vector2 to Vector3F keeps x and y in place and sets z to 0, so it does not
        // undo the ground-plane mapping.
        Assert.Equal(new Vector3F(1, 2, 0), new Vector3F(new Vector2(1f, 2f)));
        Assert.Equal(new Vector3F(1, 2, 3), (Vector3F)new Vector3(1f, 2f, 3f));
        Vector2 flat = new Vector3F(1, 2, 3).ToVector2();
        Assert.Equal((1f, 2f), (flat.x, flat.y));
        Assert.Equal(new Vector2F(Raw(-19660), Raw(6553)), new Vector2F(-0.3f, 0.1f));
    }

    [Fact]
    public void Named_vectors_are_copies()
    {
        Vector2F up = Vector2F.Up;
        // Vector2F is a mutable struct, so this changes only the local copy; a shared instance
        // would corrupt Up for later callers.
        up.x = Fix32.Ten;
        Assert.Equal(new Vector2F(0, 1), Vector2F.Up);
        Assert.Equal(new Vector2F(-1, 0), Vector2F.Left);
        Assert.Equal(new Vector3F(0, -1, 0), Vector3F.Down);
        Assert.Equal(new Vector3F(1, 1, 1), Vector3F.One);
    }

    [Fact]
    public void Equality_and_hash()
    {
        Assert.Equal(196608, new Vector2F(1, 2).GetHashCode());
        // The raw components are added: (1 + 2 + 3) × 65536. XOR would give 0 for these values.
        Assert.Equal(6 * 65536, new Vector3F(1, 2, 3).GetHashCode());
        Assert.True(new Vector2F(1, 2).Equals((object)new Vector2F(1, 2)));
        Assert.False(new Vector2F(1, 2).Equals((object)new Vector3F(1, 2, 0)));
        Assert.False(new Vector3F(1, 2, 3).Equals(null));
        Assert.True(new Vector3F(1, 2, 3) != new Vector3F(1, 2, 4));
    }

    [Fact]
    public void Text_formats()
    {
        using (new CultureScope("en-US"))
        {
            Assert.Equal("(1.5, -2)", new Vector2F(Fix32.ThreeHalfs, -Fix32.Two).ToString());
            Assert.Equal("(1, 2,3)", new Vector3F(1, 2, 3).ToString());
            // Components print with seven significant digits, and large values switch to exponent
            // form. Vector3F has no space before its last component.
            Assert.Equal("(0.3333282, 0,1E+07)", new Vector3F(Raw(21845), Fix32.Zero, Fix32.hundredMillion).ToString());
        }

        using (new CultureScope("de-DE"))
        {
            Assert.Equal("(1,5, -2)", new Vector2F(Fix32.ThreeHalfs, -Fix32.Two).ToString());
            // The comma is both decimal sign and separator here, so 1.5, 2 and 0.5 run together
            // and the text can't be parsed back reliably.
            Assert.Equal("(1,5, 2,0,5)", new Vector3F(Fix32.ThreeHalfs, Fix32.Two, Fix32.Half).ToString());
        }
    }
}
