using System.Buffers;
using System.Text.RegularExpressions;

namespace ResourcePackages.Format;

/// <summary>
/// The names that end up in URLs and file paths. Each is checked against a narrow pattern, so a
/// name read from a manifest or typed on a command line can never leave the folder it belongs to.
/// </summary>
public static partial class PackageNames
{
    public const int ManifestSizeLimit = 16 * 1024 * 1024;
    public const int VersionFileSizeLimit = 256;
    public const string BundleSuffix = ".bundle";

    // Package, platform and application version: letters, digits, '.', '_', '-', starting with a letter or digit.
    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9._-]{0,63}$", RegexOptions.CultureInvariant)]
    private static partial Regex SimpleName();

    // Bundles are named by the lower-case hex SHA-256 of their bytes.
    [GeneratedRegex("^[0-9a-f]{64}\\.bundle$", RegexOptions.CultureInvariant)]
    private static partial Regex BundleName();

    public static bool IsSimpleName(string? value) => value is not null && SimpleName().IsMatch(value) && !value.Contains("..");

    public static bool IsBundleName(string? value) => value is not null && BundleName().IsMatch(value);

    private static readonly SearchValues<char> LowerHex = SearchValues.Create("0123456789abcdef");

    /// <summary>
    /// Exactly 64 lower-case hex digits. A manifest holds one hash per chunk, thousands per GiB, all
    /// checked before any download starts: a vectorised scan, not a match of a pattern each.
    /// </summary>
    public static bool IsSha256Hex(string? value) => value is { Length: 64 } && !value.AsSpan().ContainsAnyExcept(LowerHex);

    public static string RequireSimpleName(string? value, string what)
    {
        if (!IsSimpleName(value))
            throw new PackageFormatException($"{what} \"{value}\" is not allowed: use 1-64 letters, digits, '.', '_' or '-', starting with a letter or digit, without \"..\"");
        return value!;
    }

    public static string RequireBundleName(string? value)
    {
        if (!IsBundleName(value))
            throw new PackageFormatException($"bundle name \"{value}\" is not allowed: a bundle is named by 64 lower-case hex digits followed by \".bundle\"");
        return value!;
    }

    /// <summary>Build folders that the launcher knows.</summary>
    public static string RequireBuildName(string? value)
    {
        if (value is not ("Release" or "Debug"))
            throw new PackageFormatException($"build \"{value}\" is not allowed: use Release or Debug");
        return value;
    }

    /// <summary>
    /// A path inside a bundle, '/'-separated and relative to the content folder. Every segment is a
    /// plain file or folder name, so a path can never climb out of the folder it is unpacked into.
    /// </summary>
    public static bool IsAssetPath(string? value)
    {
        if (string.IsNullOrEmpty(value) || value.Length > 1024 || value.Contains('\\') || value.Contains('\0'))
            return false;
        foreach (var segment in value.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == ".." || segment.Contains(':'))
                return false;
        }
        return true;
    }
}
