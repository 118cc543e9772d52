using System.Text.RegularExpressions;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Says where a JSON file is broken, once and counted from 1 as editors show it. The reader's own
/// message ends with its zero-based "LineNumber: n | BytePositionInLine: m", which next to a line
/// counted from 1 gave two different numbers for the same place.
/// </summary>
internal static partial class JsonErrors
{
    public static string Describe(JsonException ex)
    {
        var reason = ReaderPosition().Replace(ex.Message, "").TrimEnd();
        return ex.LineNumber is { } line
            ? $"at line {line + 1}, byte {(ex.BytePositionInLine ?? 0) + 1}: {reason}"
            : $"({reason})";
    }

    [GeneratedRegex(@"\s*LineNumber: \d+ \| BytePositionInLine: \d+\.?\s*$")]
    private static partial Regex ReaderPosition();
}
