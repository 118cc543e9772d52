/*
 * Fixes the edge rules of Rect: which borders count as inside, how negative sizes behave, which
 * setters move the rectangle and which resize it, and how equality treats NaN. Expected values are
 * small enough to follow by hand.
 */
using BattleLogic.MathUtil;

namespace FixedMath.Tests;

public class RectTests
{
    [Theory]
    [InlineData(2f, 1f, false)]
    [InlineData(0f, 0f, true)]
    [InlineData(1.999f, 1.999f, true)]
    [InlineData(1f, 2f, false)]
    [InlineData(-0.001f, 1f, false)]
    public void Contains_is_half_open(float px, float py, bool expected)
    {
        // The minimum edges belong to the rectangle and the maximum edges do not: 0 is inside, 2
        // is outside. The z of 99 in the Vector3 overload has no effect.
        var r = new Rect(0f, 0f, 2f, 2f);
        Assert.Equal(expected, r.Contains(new Vector2(px, py)));
        Assert.Equal(expected, r.Contains(new Vector3(px, py, 99f)));
    }

    [Fact]
    public void Negative_sizes_contain_only_with_allow_inverse()
    {
        // With width −2, x runs from 0 down to −2, so no x is both at least 0 and below −2.
        // Allowing inverse keeps the starting edge 0 inside and the far edge −2 outside.
        var r = new Rect(0f, 0f, -2f, 2f);
        Assert.False(r.Contains(new Vector3(-1f, 1f, 0f)));
        Assert.True(r.Contains(new Vector3(-1f, 1f, 0f), true));
        Assert.True(r.Contains(new Vector3(0f, 1f, 0f), true));
        Assert.False(r.Contains(new Vector3(-2f, 1f, 0f), true));
    }

    [Fact]
    public void Overlaps_is_strict()
    {
        // These two share only the edge x = 1, and touching is not overlapping.
        Assert.False(new Rect(0f, 0f, 1f, 1f).Overlaps(new Rect(1f, 0f, 1f, 1f)));
        Assert.True(new Rect(0f, 0f, 1f, 1f).Overlaps(new Rect(0.5f, 0.5f, 1f, 1f)));
        var inverted = new Rect(1f, 1f, -1f, -1f);
        Assert.False(inverted.Overlaps(new Rect(0.25f, 0.25f, 0.5f, 0.5f)));
        Assert.True(inverted.Overlaps(new Rect(0.25f, 0.25f, 0.5f, 0.5f), true));
    }

    [Fact]
    public void Edge_setters_keep_the_opposite_edge()
    {
        // Setting xMin moves x to 0 and widens 4 to 5 so that xMax stays 5; setting yMax leaves y
        // at 2 and makes the height 8.
        var r = new Rect(1f, 2f, 4f, 6f) { xMin = 0f, yMax = 10f };
        Assert.Equal(5f, r.width);
        Assert.Equal(5f, r.xMax);
        Assert.Equal(8f, r.height);
        // Setting the centre moves the rectangle and keeps its size: 0 − 5 / 2 = −2.5 and 0 − 8 /
        // 2 = −4.
        r.center = new Vector2(0f, 0f);
        Assert.Equal(-2.5f, r.x);
        Assert.Equal(-4f, r.y);
        Assert.Equal(new Vector2(5f, 8f), r.size);
        // Setting x shifts both vertical edges, to 1 and 6, whereas setting min afterwards resizes
        // and leaves max at (6, 4).
        r.x = 1f;
        Assert.Equal(5f, r.width);
        r.min = new Vector2(0f, 0f);
        Assert.Equal(new Vector2(6f, 4f), r.max);
        Assert.Equal(new Rect(1f, 2f, 3f, 4f), Rect.MinMaxRect(1f, 2f, 4f, 6f));
        Assert.Equal(new Rect(0f, 0f, 0f, 0f), Rect.zero);
    }

    [Fact]
    public void Normalised_coordinates_are_clamped()
    {
        var r = new Rect(10f, 20f, 10f, 20f);
        Assert.Equal(new Vector2(15f, 40f), Rect.NormalizedToPoint(r, new Vector2(0.5f, 3f)));
        // (0 − 10) / 10 = −1 clamps to 0, and (25 − 20) / 20 = 0.25.
        Assert.Equal(new Vector2(0f, 0.25f), Rect.PointToNormalized(r, new Vector2(0f, 25f)));
        // A zero width yields 0 for that axis, although 5 / 0 in floats would be +∞ and clamp to
        // 1.
        Assert.Equal(new Vector2(0f, 1f), Rect.PointToNormalized(new Rect(0f, 0f, 0f, 1f), new Vector2(5f, 5f)));
    }

    [Fact]
    public void Equality_operators_are_exact_and_NaN_never_equal()
    {
        var nan = new Rect(float.NaN, 0f, 1f, 1f);
        var sameNan = nan;
        Assert.False(nan == sameNan);
        Assert.True(nan != sameNan);
        // Equals departs from the operators here: a rectangle holding NaN equals itself.
        Assert.True(nan.Equals((object)nan));
        Assert.True(new Rect(0f, 0f, 1f, 1f) == new Rect(new Rect(-0f, 0f, 1f, 1f)));
        Assert.False(new Rect(0f, 0f, 1f, 1f) == new Rect(0f, 0f, 1.000001f, 1f));
    }
}
