namespace Engine;

/// <summary>Pixels that notches and rounded corners take from each screen edge.</summary>
public readonly record struct SafeAreaInsets(int Left, int Top, int Right, int Bottom)
{
    /// <summary>Parses "left,top,right,bottom" (the --safe-area flag); a single number applies to the top only.</summary>
    public static SafeAreaInsets Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        var numbers = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out numbers[i]) || numbers[i] < 0)
                throw new FormatException($"Safe-area insets are \"left,top,right,bottom\" in non-negative pixels, not \"{text}\".");
        }
        return numbers.Length switch
        {
            1 => new SafeAreaInsets(0, numbers[0], 0, 0),
            4 => new SafeAreaInsets(numbers[0], numbers[1], numbers[2], numbers[3]),
            _ => throw new FormatException($"Safe-area insets are \"left,top,right,bottom\" in non-negative pixels, not \"{text}\"."),
        };
    }
}
