/*
 * Converts one evaluation to a tab-separated line and back, so ToString and Parse must change
 * together.
 */
namespace FixedMath.Golden;

/// <summary>One recorded evaluation: function name, input fields, expected output fields.</summary>
public readonly record struct GoldenLine(string Name, string Input, string Expected)
{
    public const char Separator = '\t';

    public override string ToString() => $"{Name}{Separator}{Input}{Separator}{Expected}";

    public static GoldenLine Parse(string text, int lineNumber)
    {
        // Split keeps empty fields, so an empty input still parses, while an extra tab is
        // rejected.
        var parts = text.Split(Separator);
        if (parts.Length != 3 || parts[0].Length == 0)
        {
            throw new InvalidDataException($"golden line {lineNumber} is not 'name<TAB>input<TAB>output'");
        }
        return new GoldenLine(parts[0], parts[1], parts[2]);
    }
}
