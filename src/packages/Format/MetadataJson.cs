using System.Globalization;
using System.Text.Json;

namespace ResourcePackages.Format;

/// <summary>Strict readers for the members of root and timestamp files: every message names the file and the member.</summary>
internal static class MetadataJson
{
    public const string TimeFormat = "yyyy-MM-ddTHH:mm:ssZ";

    /// <summary>
    /// Refuses a file of another kind (its "type" not <paramref name="type"/>) or of a format version
    /// this client does not read, before any other member is looked at.
    /// </summary>
    public static void Kind(JsonElement obj, string type, string noun, int formatVersion, string what)
    {
        string found = Text(obj, "type", what);
        if (found != type)
            throw new PackageFormatException($"{what} is not {noun} (its \"type\" is \"{found}\")");
        long format = Whole(obj, "formatVersion", what, 1);
        if (format != formatVersion)
            throw new PackageFormatException($"{what}: {type} format version {format} is not supported (this client reads {formatVersion})");
    }

    public static JsonElement Member(JsonElement obj, string name, JsonValueKind kind, string what)
    {
        if (obj.ValueKind != JsonValueKind.Object)
            throw new PackageFormatException($"{what}: expected an object holding \"{name}\"");
        if (!obj.TryGetProperty(name, out var value) || value.ValueKind != kind)
            throw new PackageFormatException($"{what}: \"{name}\" is missing or not a {kind.ToString().ToLowerInvariant()}");
        return value;
    }

    public static string Text(JsonElement obj, string name, string what) => Member(obj, name, JsonValueKind.String, what).GetString()!;

    public static long Whole(JsonElement obj, string name, string what, long minimum)
    {
        long value = Member(obj, name, JsonValueKind.Number, what).GetInt64();
        if (value < minimum)
            throw new PackageFormatException($"{what}: \"{name}\" is {value}, less than {minimum}");
        return value;
    }

    /// <summary>A UTC time to the second, "2027-01-02T15:04:05Z" and nothing else, so every reader agrees on it.</summary>
    public static DateTimeOffset Time(JsonElement obj, string name, string what)
    {
        string text = Text(obj, name, what);
        if (!DateTimeOffset.TryParseExact(text, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var time))
            throw new PackageFormatException($"{what}: \"{name}\" is \"{text}\", not a UTC time like 2027-01-02T15:04:05Z");
        return time;
    }

    public static string Show(DateTimeOffset time) => time.UtcDateTime.ToString(TimeFormat, CultureInfo.InvariantCulture);

    /// <summary>Cut to whole seconds, as the files hold times.</summary>
    public static DateTimeOffset ToSecond(DateTimeOffset time) =>
        new(time.UtcTicks - time.UtcTicks % TimeSpan.TicksPerSecond, TimeSpan.Zero);
}
