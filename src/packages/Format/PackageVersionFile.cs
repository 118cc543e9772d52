using System.Text;

namespace ResourcePackages.Format;

/// <summary>
/// The "{package}.version" file: the current package version as one line of UTF-8 text. A client
/// may append "?t={ticks}" to its URL to get past caches; servers ignore the query.
/// </summary>
public static class PackageVersionFile
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static byte[] Format(string version) =>
        Encoding.UTF8.GetBytes(PackageNames.RequireSimpleName(version, "package version") + "\n");

    /// <summary>Reads the version; a byte-order mark and one trailing line break are allowed, nothing else.</summary>
    public static string Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > PackageNames.VersionFileSizeLimit)
            throw new PackageFormatException($"version file is {bytes.Length} bytes, over the limit of {PackageNames.VersionFileSizeLimit}");
        string text;
        try
        {
            text = StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new PackageFormatException("version file is not UTF-8 text");
        }
        text = text.TrimStart('\uFEFF');
        if (text.EndsWith("\r\n", StringComparison.Ordinal))
            text = text[..^2];
        else if (text.EndsWith('\n'))
            text = text[..^1];
        if (!PackageNames.IsSimpleName(text))
            throw new PackageFormatException($"version file does not hold a valid version: \"{Printable(text)}\"");
        return text;
    }

    private static string Printable(string text)
    {
        var shown = text.Length > 40 ? text[..40] + "…" : text;
        return new string(shown.Select(c => char.IsControl(c) ? '?' : c).ToArray());
    }
}
