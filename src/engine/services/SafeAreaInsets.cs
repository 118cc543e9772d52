namespace Engine;

/// <summary>Pixels that notches and rounded corners take from each screen edge.</summary>
public readonly record struct SafeAreaInsets(int Left, int Top, int Right, int Bottom)
{
    public const string Forms = "TOP, TOP,BOTTOM or LEFT,TOP,RIGHT,BOTTOM in non-negative pixels";

    /// <summary>
    /// Parses the --safe-area flag: "top", "top,bottom" (a phone held upright) or
    /// "left,top,right,bottom". Throws <see cref="FormatException"/> naming the forms.
    /// </summary>
    public static SafeAreaInsets Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        var numbers = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out numbers[i]))
                throw new FormatException($"Safe-area insets are {Forms}, not \"{text}\".");
        }
        return numbers.Length switch
        {
            1 => new SafeAreaInsets(0, numbers[0], 0, 0),
            2 => new SafeAreaInsets(0, numbers[0], 0, numbers[1]),
            4 => new SafeAreaInsets(numbers[0], numbers[1], numbers[2], numbers[3]),
            _ => throw new FormatException($"Safe-area insets are {Forms}, not \"{text}\"."),
        };
    }
}
