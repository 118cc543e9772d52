namespace Engine.Text;

/// <summary>
/// Where readers expect lines not to break although the line-break rules allow it: Korean
/// interfaces break at spaces, never between two syllables of a word; and a short quoted name (a
/// button's label in a sentence, “Đồng ý”, „OK“, «D'acord», 「確定」) stays on one line.
/// </summary>
internal static class LineBreakRules
{
    /// <summary>Longest quoted span kept whole: a label, not a quoted sentence that must be able to wrap.</summary>
    private const int MaxQuotedName = 32;

    /// <summary>Removes from <paramref name="breaks"/> (ascending offsets, ending with the text's length) the ones readers do not expect.</summary>
    public static void Refine(string text, List<int> breaks)
    {
        if (breaks.Count < 2) return;
        var quoted = QuotedSpans(text);
        breaks.RemoveAll(at => at < text.Length && (InsideKoreanWord(text, at) || quoted.Exists(q => at > q.Open && at <= q.Close)));
    }

    private static bool InsideKoreanWord(string text, int at) =>
        at > 0 && !char.IsWhiteSpace(text[at - 1]) && !char.IsWhiteSpace(text[at]) && (IsHangul(text[at - 1]) || IsHangul(text[at]));

    private static bool IsHangul(char c) =>
        c is >= '\uAC00' and <= '\uD7A3' or >= '\u1100' and <= '\u11FF' or >= '\u3130' and <= '\u318F';

    // Each opening mark with the marks that close it in the languages that use it.
    private static readonly (char Open, string Close)[] Quotes =
    [
        ('\u201C', "\u201D\u201C"), // “…” and, where it opens low, „…“ closes high
        ('\u201E', "\u201C\u201D"), // „…“ „…”
        ('\u00AB', "\u00BB"),       // «…»
        ('\u00BB', "\u00AB"),       // »…« (Danish)
        ('\u2018', "\u2019"),       // ‘…’
        ('\u201A', "\u2018\u2019"), // ‚…‘
        ('\u2039', "\u203A"),       // ‹…›
        ('\u300C', "\u300D"),       // 「…」
        ('\u300E', "\u300F"),       // 『…』
    ];

    private static List<(int Open, int Close)> QuotedSpans(string text)
    {
        var spans = new List<(int, int)>();
        for (int i = 0; i < text.Length; i++)
        {
            int kind = Array.FindIndex(Quotes, q => q.Open == text[i]);
            if (kind < 0) continue;
            int close = text.IndexOfAny(Quotes[kind].Close.ToCharArray(), i + 1);
            if (close < 0 || close - i > MaxQuotedName || text.AsSpan(i, close - i).IndexOfAny('\n', '\r') >= 0) continue;
            spans.Add((i, close));
            i = close;
        }
        return spans;
    }
}
