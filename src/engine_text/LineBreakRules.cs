namespace Engine.Text;

/// <summary>
/// Where readers expect lines not to break although the line-break rules allow it: Korean
/// interfaces break at spaces, never between two syllables of a word.
/// </summary>
internal static class LineBreakRules
{
    /// <summary>Removes from <paramref name="breaks"/> (ascending offsets, ending with the text's length) the ones readers do not expect.</summary>
    public static void Refine(string text, List<int> breaks)
    {
        if (breaks.Count < 2) return;
        breaks.RemoveAll(at => at < text.Length && InsideKoreanWord(text, at));
    }

    private static bool InsideKoreanWord(string text, int at) =>
        at > 0 && !char.IsWhiteSpace(text[at - 1]) && !char.IsWhiteSpace(text[at]) && (IsHangul(text[at - 1]) || IsHangul(text[at]));

    private static bool IsHangul(char c) =>
        c is >= '\uAC00' and <= '\uD7A3' or >= '\u1100' and <= '\u11FF' or >= '\u3130' and <= '\u318F';
}
