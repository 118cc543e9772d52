using System.Globalization;

namespace Engine.Text;

/// <summary>
/// Decides where the lines of a text start and end: paragraphs at newlines, then, when the text
/// wraps, lines at the language's break opportunities as wide as the shaped widths allow, a word
/// wider than the line cut between characters. It reads only what the box can show: at most so
/// many lines, and each a bounded number of characters, so a huge string costs what its box shows.
/// It works on widths, not glyphs, so it runs (and is tested) without fonts or a rasteriser.
/// </summary>
internal sealed class LineBreaker
{
    /// <summary>Pieces of one paragraph read and wrapped at most; beyond them the paragraph counts as cut.</summary>
    private const int MaxChunks = 8;

    private readonly List<int> _breaks = [];
    private readonly List<(int Start, int Length)> _lines = [];

    /// <summary>
    /// Hands <paramref name="shaping"/> the lines of <paramref name="text"/>, at most
    /// <paramref name="maxLines"/>, none longer than <paramref name="maxChars"/> units; wraps them at
    /// <paramref name="wrapWidth"/> when it is above 0.
    /// </summary>
    /// <param name="text">The text; "\n" ends a paragraph, and a "\r" before it is dropped.</param>
    /// <param name="language">Picks the break rules and, for a paragraph without strong letters, the direction.</param>
    /// <param name="wrapWidth">The line width in the units of the measured advances; 0 or less breaks at newlines only.</param>
    /// <param name="maxLines">Lines handed at most.</param>
    /// <param name="maxChars">UTF-16 units a line can show at most: what is read of a paragraph for each line it may still get.</param>
    /// <param name="shaping">Measures paragraphs and takes the lines.</param>
    /// <returns>Whether some text was left out, and the direction of the first paragraph.</returns>
    public (bool Cut, bool RightToLeft) Break(string text, string language, float wrapWidth, int maxLines, int maxChars, ILineShaping shaping)
    {
        bool cut = false, firstRightToLeft = false;
        int lines = 0;
        for (int pos = 0; ;)
        {
            if (lines >= maxLines)
            {
                cut |= pos < text.Length; // a last empty paragraph (a closing newline) leaves nothing more out
                break;
            }
            int newline = text.IndexOf('\n', pos);
            int end = newline < 0 ? text.Length : newline;
            int paragraphEnd = end > pos && text[end - 1] == '\r' ? end - 1 : end;
            bool rtl = TextShaper.BaseIsRightToLeft(text.AsSpan(pos, paragraphEnd - pos), language);
            if (pos == 0) firstRightToLeft = rtl;
            int room = maxLines - lines;
            if (wrapWidth > 0) lines += WrapBounded(text, pos, paragraphEnd, rtl, language, wrapWidth, room, maxChars, shaping, ref cut);
            else
            {
                int lineEnd = SafeCut(text, pos, Math.Min(paragraphEnd, pos + maxChars));
                if (lineEnd < paragraphEnd) cut = true;
                shaping.AddLine(text, pos, lineEnd - pos, rtl);
                lines++;
            }
            if (newline < 0) break;
            pos = newline + 1;
        }
        return (cut, firstRightToLeft);
    }

    /// <summary>
    /// How many units of <paramref name="text"/>, whole characters (grapheme clusters) with trailing
    /// white space dropped, fit in <paramref name="room"/>: where a line is cut to end in "…".
    /// </summary>
    public static int FittingPrefix(string text, ReadOnlySpan<float> advances, float room)
    {
        int keep = 0;
        float width = 0;
        while (keep < text.Length)
        {
            int length = StringInfo.GetNextTextElementLength(text.AsSpan(keep));
            float element = Width(advances, keep, length);
            if (width + element > room) break;
            width += element;
            keep += length;
        }
        while (keep > 0 && char.IsWhiteSpace(text[keep - 1])) keep--;
        return keep;
    }

    /// <summary>An end of <paramref name="at"/> that does not split a surrogate pair.</summary>
    private static int SafeCut(string text, int start, int at)
    {
        if (at < text.Length && at > start && char.IsLowSurrogate(text[at]) && char.IsHighSurrogate(text[at - 1])) at--;
        return at;
    }

    /// <summary>
    /// Wraps a paragraph into at most <paramref name="room"/> lines, shaping it a box's worth at a
    /// time: a chunk is wrapped, its last (maybe unfinished) line is dropped and read again with the
    /// next chunk. The chunk count is limited, so characters narrower than assumed cost lines, not time.
    /// </summary>
    /// <returns>The lines handed.</returns>
    private int WrapBounded(string text, int start, int end, bool rtl, string language, float wrap, int room, int maxChars,
        ILineShaping shaping, ref bool cut)
    {
        if (start == end)
        {
            shaping.AddLine(text, start, 0, rtl);
            return 1;
        }
        int pos = start, added = 0;
        for (int chunk = 0; chunk < MaxChunks && pos < end && added < room; chunk++)
        {
            int chunkEnd = SafeCut(text, pos, (int)Math.Min(end, pos + (long)(room - added) * maxChars));
            var piece = text.Substring(pos, chunkEnd - pos);
            WrapParagraph(piece, rtl, language, wrap, shaping);
            int next = chunkEnd;
            if (chunkEnd < end && _lines.Count > 1)
            {
                next = pos + _lines[^1].Start;
                _lines.RemoveAt(_lines.Count - 1);
            }
            foreach (var (s, l) in _lines)
            {
                if (added == room)
                {
                    cut = true;
                    return added;
                }
                shaping.AddLine(piece, s, l, rtl);
                added++;
            }
            pos = next;
        }
        if (pos < end) cut = true;
        return added;
    }

    /// <summary>Fills the line list with a greedy wrap of <paramref name="paragraph"/> at its break opportunities.</summary>
    private void WrapParagraph(string paragraph, bool rtl, string language, float wrapWidth, ILineShaping shaping)
    {
        _lines.Clear();
        if (paragraph.Length == 0)
        {
            _lines.Add((0, 0));
            return;
        }
        // Widths come from shaping the whole paragraph, so joined and kerned forms are measured as drawn.
        var advances = shaping.Measure(paragraph, rtl);
        IcuText.LineBreaks(paragraph, language, _breaks);
        int lineStart = 0;
        float lineWidth = 0;
        int segmentStart = 0;
        foreach (int end in _breaks)
        {
            float segment = 0, visible = 0;
            for (int i = segmentStart; i < end; i++)
            {
                segment += advances[i];
                if (!char.IsWhiteSpace(paragraph[i])) visible = segment;
            }
            if (lineWidth + visible > wrapWidth && segmentStart > lineStart)
            {
                _lines.Add(TrimmedLine(paragraph, lineStart, segmentStart));
                lineStart = segmentStart;
                lineWidth = 0;
            }
            if (lineStart == segmentStart && visible > wrapWidth)
            {
                // A word wider than the whole line: cut it between characters (grapheme clusters).
                float width = 0;
                for (int at = segmentStart; at < end;)
                {
                    int length = StringInfo.GetNextTextElementLength(paragraph.AsSpan(at, end - at));
                    float element = Width(advances, at, length);
                    if (width + element > wrapWidth && at > lineStart && !char.IsWhiteSpace(paragraph[at]))
                    {
                        _lines.Add((lineStart, at - lineStart));
                        lineStart = at;
                        width = 0;
                    }
                    width += element;
                    at += length;
                }
                lineWidth = width;
                segmentStart = end;
                continue;
            }
            lineWidth += segment;
            segmentStart = end;
        }
        _lines.Add(TrimmedLine(paragraph, lineStart, paragraph.Length));
    }

    private static float Width(ReadOnlySpan<float> advances, int start, int length)
    {
        float width = 0;
        for (int i = start; i < start + length; i++) width += advances[i];
        return width;
    }

    private static (int, int) TrimmedLine(string paragraph, int start, int end)
    {
        while (end > start && char.IsWhiteSpace(paragraph[end - 1])) end--;
        return (start, end - start);
    }
}
