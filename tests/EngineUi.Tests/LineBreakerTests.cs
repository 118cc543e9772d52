using System.Globalization;
using Engine.Text;

namespace EngineUi.Tests;

/// <summary>
/// Where wrapped lines start and end, from widths alone: every character (grapheme cluster) is 10
/// units wide, so the expected lines follow from counting, with no font or rasteriser involved.
/// </summary>
public class LineBreakerTests
{
    private const int Unlimited = 1 << 20;

    public static TheoryData<string, float, int, int, string[], bool> Cases => new()
    {
        // Greedy at spaces, trailing spaces left off; a line exactly as wide as the wrap still fits.
        { "the quick brown fox", 90, 9, Unlimited, ["the quick", "brown fox"], false },
        { "the quick brown fox", 89, 9, Unlimited, ["the", "quick", "brown", "fox"], false },
        // A word wider than the line is cut between characters, never inside one.
        { "abcdefghijklmnop", 50, 9, Unlimited, ["abcde", "fghij", "klmno", "p"], false },
        { "e\u0301e\u0301e\u0301e\u0301e\u0301", 25, 9, Unlimited, ["e\u0301e\u0301", "e\u0301e\u0301", "e\u0301"], false },
        { "😀😀😀", 15, 9, Unlimited, ["😀", "😀", "😀"], false },
        // A line narrower than one character still gets whole characters, one each.
        { "e\u0301e\u0301", 5, 9, Unlimited, ["e\u0301", "e\u0301"], false },
        { "😀😀", 5, 9, Unlimited, ["😀", "😀"], false },
        // Paragraphs: "\r\n" ends one as "\n" does, an empty one is an empty line.
        { "a\r\n\nb", 100, 9, Unlimited, ["a", "", "b"], false },
        { "a\r\n\nb", 0, 9, Unlimited, ["a", "", "b"], false },
        // No more lines than the box holds; a closing newline leaves nothing out.
        { "one two three four", 40, 2, Unlimited, ["one", "two"], true },
        { "one\ntwo\nthree", 0, 2, Unlimited, ["one", "two"], true },
        { "one\n", 0, 1, Unlimited, ["one"], false },
        // ...but it does not make a paragraph cut short whole again.
        { "aaaa bbbb\n", 40, 1, Unlimited, ["aaaa"], true },
        { "abcdef\n", 0, 1, 4, ["abcd"], true },
        // An unwrapped line shows no more than the box's width of characters, and keeps a surrogate pair whole.
        { "abcdef", 0, 9, 4, ["abcd"], true },
        { "abc😀", 0, 9, 4, ["abc"], true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Lines_end_where_the_widths_and_the_break_opportunities_allow(string text, float wrap, int maxLines, int maxChars, string[] lines, bool cut)
    {
        var shaping = new CountingShaping();

        var result = new LineBreaker().Break(text, "en", wrap, maxLines, maxChars, shaping);

        Assert.Equal(lines, shaping.Lines);
        Assert.Equal(cut, result.Cut);
    }

    [Theory]
    [InlineData("שלום world", "en", true)]
    [InlineData("123 שלום", "en", true)]
    [InlineData("hello שלום", "he", false)]
    [InlineData("123", "ar", true)]
    [InlineData("123", "en", false)]
    public void The_first_paragraphs_direction_is_its_first_strong_letters_else_the_languages(string text, string language, bool rightToLeft)
    {
        var shaping = new CountingShaping();

        var result = new LineBreaker().Break(text + "\nעברית", language, 0, 9, Unlimited, shaping);

        Assert.Equal(rightToLeft, result.RightToLeft);
        Assert.Equal([rightToLeft, true], shaping.RightToLeft);
    }

    [Fact]
    public void A_huge_paragraph_is_measured_only_as_far_as_its_box_can_show()
    {
        var shaping = new CountingShaping();
        string text = string.Concat(Enumerable.Repeat("word ", 200_000));

        var result = new LineBreaker().Break(text, "en", 100, 3, 40, shaping);

        Assert.Equal(["word word", "word word", "word word"], shaping.Lines);
        Assert.True(result.Cut);
        Assert.Equal(3 * 40, shaping.MeasuredUnits);
    }

    [Fact]
    public void An_ellipsis_cut_keeps_whole_characters_that_fit_without_trailing_space()
    {
        // (text, room) and what stays before the "…".
        var cuts = new (string Text, float Room, string Kept)[]
        {
            ("hello world", 55, "hello"), ("hello world", 65, "hello"), ("hello world", 70, "hello w"),
            ("e\u0301e\u0301x", 25, "e\u0301e\u0301"), ("hello", 9, ""),
        };

        var kept = cuts.Select(c => c.Text[..LineBreaker.FittingPrefix(c.Text, CountingShaping.Advances(c.Text), c.Room)]);

        Assert.Equal(cuts.Select(c => c.Kept), kept);
    }

    /// <summary>Ten units a character (its first UTF-16 unit carries the width), recording what it is asked.</summary>
    private sealed class CountingShaping : ILineShaping
    {
        public List<string> Lines { get; } = [];
        public List<bool> RightToLeft { get; } = [];
        public int MeasuredUnits { get; private set; }

        public float[] Measure(string paragraph, bool rightToLeft)
        {
            MeasuredUnits += paragraph.Length;
            return Advances(paragraph);
        }

        public void AddLine(string source, int start, int length, bool rightToLeft)
        {
            Lines.Add(source.Substring(start, length));
            RightToLeft.Add(rightToLeft);
        }

        public static float[] Advances(string text)
        {
            var advances = new float[text.Length];
            for (int at = 0; at < text.Length; at += StringInfo.GetNextTextElementLength(text.AsSpan(at)))
                advances[at] = 10;
            return advances;
        }
    }
}
