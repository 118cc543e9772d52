/*
 * Pins down two removals that overwrite the removed slot with the last element and shorten the
 * list by one, by index or by value. Lists are written as strings of characters, so that each row
 * shows the order before and after.
 */
using ManagerConfusion;

namespace Launcher.Tests.Spine;

/// <summary>The constant-time removals offered to the game: the last element fills the hole, so order is not kept.</summary>
public sealed class ListUtilsTests
{
    /// <summary>
    /// Removing index 1 of "abcd" puts d in its place and gives "adc". An empty list accepts index
    /// 0 or 5 without an error.
    /// </summary>
    [Theory]
    [InlineData("abcd", 1, "adc")]
    [InlineData("abcd", 0, "dbc")]
    [InlineData("abcd", 3, "abc")]
    [InlineData("a", 0, "")]
    [InlineData("", 0, "")]
    [InlineData("", 5, "")]
    public void RemoveAtIndexInTheEnd_moves_the_last_element_into_the_hole(string before, int index, string after)
    {
        var list = before.ToList();
        ListUtils.RemoveAtIndexInTheEnd(list, index);
        Assert.Equal(after, string.Concat(list));
    }

    /// <summary>
    /// Index 4 equals the count of "abcd", the first value past the end.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void RemoveAtIndexInTheEnd_refuses_an_index_outside_the_list_before_changing_it(int index)
    {
        var list = "abcd".ToList();
        Assert.Throws<ArgumentOutOfRangeException>(() => ListUtils.RemoveAtIndexInTheEnd(list, index));
        Assert.Equal("abcd", string.Concat(list));
    }

    /// <summary>
    /// In "abab" the a at index 0 goes and the last b takes its place, giving "bba"; the second a
    /// stays.
    /// </summary>
    [Theory]
    [InlineData("abcd", 'b', "adc")]
    [InlineData("abcd", 'd', "abc")]
    [InlineData("abcb", 'b', "abc")]
    [InlineData("abab", 'a', "bba")]
    [InlineData("abcd", 'x', "abcd")]
    [InlineData("a", 'a', "")]
    [InlineData("a", 'x', "a")]
    [InlineData("", 'a', "")]
    public void RemoveTargetInTheEnd_removes_the_first_equal_element_the_same_way(string before, char target, string after)
    {
        var list = before.ToList();
        ListUtils.RemoveTargetInTheEnd(list, target);
        Assert.Equal(after, string.Concat(list));
    }

    [Fact]
    public void An_absent_list_is_left_alone_and_an_absent_target_matches_only_an_absent_element()
    {
        ListUtils.RemoveAtIndexInTheEnd<string>(null, 0);
        ListUtils.RemoveTargetInTheEnd<string>(null, "a");
        var list = new List<string?> { "a", null, "c" };
        ListUtils.RemoveTargetInTheEnd(list, null);
        // The null at index 1 was matched and c moved into its slot.
        Assert.Equal(["a", "c"], list);
    }
}
