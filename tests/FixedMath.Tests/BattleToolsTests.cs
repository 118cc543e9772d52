/*
 * Pins the geometry, angle and card helpers of BattleTools, mostly at the points where an answer
 * flips. Coordinates are written as doubles and turned into Fix32 by P, while angles stay float.
 * Rows come in pairs on and just past an edge, so a change from an inclusive to an exclusive
 * comparison, or in rounding, shows up as a failed row.
 */
namespace FixedMath.Tests;

public class BattleToolsTests
{
    /// <summary>
    /// Fix32 steps are 1/65536, about 0.000015, so offsets such as 0.0001 in the rows survive the
    /// conversion.
    /// </summary>
    private static Vector2F P(double x, double y) => new(new Fix32(x), new Fix32(y));

    /// <summary>
    /// (3, 4) lies at distance 5 exactly and counts as inside; (4, 4) has the square 32 against 25.
    /// </summary>
    [Theory]
    [InlineData(3, 4, true)]
    [InlineData(0, 5.0001, false)]
    [InlineData(4, 4, false)]
    [InlineData(-3, -4, true)]
    [InlineData(5, 0, true)]
    public void InDisSquaredRange_is_inclusive(double x, double y, bool expected)
    {
        Assert.Equal(expected, BattleTools.InDisSquaredRange(Fix32.Five, P(0, 0), P(x, y)));
        // Swapping the points must not change the answer.
        Assert.Equal(expected, BattleTools.InDisSquaredRange(Fix32.Five, P(x, y), P(0, 0)));
    }

    /// <summary>
    /// The half sizes are 1 and 0.5, so (1, 0.5) is a corner and still inside. At angle 0 the
    /// circle's radius widens the box on both axes, which lets (2, 1.5) in. At 360 the same point
    /// is out, its distance to the corner being √2, so 360 is not interchangeable with 0. At angle
    /// 0 bOffset makes no difference; the tiny 1e-3 angle brings it into play.
    /// </summary>
    public static TheoryData<double, double, double, float, bool, bool> RectangleCases => new()
    {
        // radius, point x, point y, angle, bOffset, expected; rectangle 2 wide, 1 high at the origin
        { 0, 1, 0.5, 0f, false, true },
        { 0, 1.0001, 0, 0f, false, false },
        { 0, 1, 0.5, 0f, true, true },
        { 0, 1.0001, 0, 0f, true, false },
        { 0, 1, 0.5, -0f, false, true },
        { 1, 2, 1.5, 0f, false, true },
        { 1, 2, 1.5, 360f, false, false },
        { 0, 1, 0.4, 0f, false, true },
        { 0, 1, 0.4, 90f, false, false },
        { 0, 0.4, 1, 90f, false, true },
        // With bOffset the rotated rectangle reaches from XX to XX + width.
        { 0, 1.9, 0, 1e-3f, true, true },
        { 0, -0.5, 0, 1e-3f, true, false },
        { 0, -0.5, 0, 1e-3f, false, true },
    };

    [Theory]
    [MemberData(nameof(RectangleCases))]
    public void InRectangle_tells_whether_the_circle_touches_the_rectangle(double radius, double px, double py, float angle, bool offset, bool expected)
    {
        bool inside = BattleTools.InRectangle(new Fix32(radius), P(px, py), Fix32.Zero, Fix32.Zero, Fix32.Two, Fix32.One, angle, offset);
        Assert.Equal(expected, inside);
    }

    [Fact]
    public void InRectangle_follows_the_centre()
    {
        // The points repeat earlier offsets from a moved centre: (1, 0.5) upright and (0.4, 1)
        // turned by 90 degrees. The last is 0.6 above the centre, beyond the half height 0.5.
        Fix32 xx = new(10), yy = new(-20);
        Assert.True(BattleTools.InRectangle(Fix32.Zero, P(11, -19.5), xx, yy, Fix32.Two, Fix32.One, 0f, false));
        Assert.True(BattleTools.InRectangle(Fix32.Zero, P(10.4, -19), xx, yy, Fix32.Two, Fix32.One, 90f, false));
        Assert.False(BattleTools.InRectangle(Fix32.Zero, P(11, -19.4), xx, yy, Fix32.Two, Fix32.One, 0f, false));
    }

    /// <summary>
    /// The radii are 2 and 1 and the edge counts as inside. For (1.5, 0.7) the sum is 0.5625 + 0.49
    /// = 1.0525, just over 1.
    /// </summary>
    [Theory]
    [InlineData(2, 0, true)]
    [InlineData(0, 1, true)]
    [InlineData(1.5, 0.7, false)]
    [InlineData(-2, 0, true)]
    [InlineData(0, -1.01, false)]
    public void IsPointInEllipse_tells_whether_the_point_lies_in_the_ellipse(double x, double y, bool expected)
    {
        Assert.Equal(expected, BattleTools.IsPointInEllipse(P(x, y), Fix32.Zero, P(0, 0), Fix32.Two, Fix32.One));
    }

    [Fact]
    public void Ellipse_grows_by_the_circle_and_a_zero_radius_passes_its_axis()
    {
        // The circle's radius 1 extends the x radius from 2 to 3, so (3, 0) is on the edge.
        Assert.True(BattleTools.IsPointInEllipse(P(3, 0), Fix32.One, P(0, 0), Fix32.Two, Fix32.One));
        // With a y radius of 0 the y axis is not tested, so even 1000 passes.
        Assert.True(BattleTools.IsPointInEllipse(P(0, 1000), Fix32.Zero, P(0, 0), Fix32.Two, Fix32.Zero));
    }

    [Fact]
    public void Random_position_is_absolute_and_scales_with_the_second_random()
    {
        var basePos = new Vector2F(10, 20);
        // The first number picks the direction as a share of a turn, the second the share of the
        // radius: 10 + 4 * 0.5 = 12.
        BattleTools.GenerateRandomPosition(0.0, 0.5, basePos, Fix32.Four, out Fix32 x, out Fix32 y);
        Assert.Equal(new Fix32(12), x);
        Assert.Equal(new Fix32(20), y);

        // A quarter turn points along y, to about (10, 30); the ranges leave room for fixed-point
        // rounding.
        BattleTools.GenerateRandomPosition(0.25, 1.0 - 1e-9, basePos, Fix32.Ten, out x, out y);
        Assert.InRange((double)x, 9.99, 10.01);
        Assert.InRange((double)y, 29.99, 30.0);

        // A second number of 0 gives the base position whatever the direction.
        BattleTools.GenerateRandomPosition(0.7, 0.0, basePos, Fix32.Ten, out x, out y);
        Assert.Equal(basePos, new Vector2F(x, y));
    }

    /// <summary>
    /// Floats near 360 are about 0.00003 apart, so adding 360 to -1e-10 rounds to 360 itself; the
    /// result can therefore equal a full turn.
    /// </summary>
    [Theory]
    [InlineData(-30f, 330f)]
    [InlineData(725f, 5f)]
    [InlineData(360f, 0f)]
    [InlineData(-1e-10f, 360f)]
    public void NormalizeAngle_wraps_into_one_turn(float angle, float expected)
    {
        Assert.Equal(expected, BattleTools.NormalizeAngle(angle));
    }

    [Fact]
    public void NormalizeAngle_of_minus_full_turn_is_negative_zero()
    {
        // The remainder of -360 keeps the sign of the dividend, giving -0, which is not below zero
        // and so gets no 360 added.
        Assert.True(float.IsNegative(BattleTools.NormalizeAngle(-360f)));
    }

    [Theory]
    [InlineData(0f, -1f, 270f)]
    [InlineData(-1f, 0f, 180f)]
    [InlineData(1f, 1f, 45f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 2f, 90f)]
    public void GetnShape_counts_degrees_counter_clockwise(float tx, float ty, float expected)
    {
        Assert.Equal(expected, BattleTools.GetnShape(0f, 0f, tx, ty));
        // Only the difference between the points counts; the shift by (5, -3) is exact in float,
        // so the results stay equal.
        Assert.Equal(expected, BattleTools.GetnShape(5f, -3f, 5f + tx, -3f + ty));
    }

    /// <summary>
    /// The false rows sit directly beside the accepted values: 0 and 2 around 1, 99 and 200 around
    /// the range.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(100, true)]
    [InlineData(199, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(99, false)]
    [InlineData(200, false)]
    public void IsHeroCard_is_true_for_1_and_for_100_to_199(int type, bool expected)
    {
        Assert.Equal(expected, BattleTools.IsHeroCard(type));
    }

    [Fact]
    public void BattleSideWidth_is_the_single_precision_value()
    {
        // Widening to double exposes the exact float value, which differs from the double 0.6.
        Assert.Equal(0.6000000238418579, (double)BattleTools.BattleSideWidth);
        // The numeric values are pinned, so renumbering these members fails here.
        Assert.Equal(-1, (int)EnumCardType.Null);
        Assert.Equal(14, (int)BulletStateFlyType.TrackSameTarget);
        Assert.Equal(220, (int)BehaviorType.RestoreByEx);
    }
}
