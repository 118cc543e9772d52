namespace ResourcePackages.Format;

/// <summary>The extension rules that map a content file to its <see cref="AssetKind"/> and its locations.</summary>
public static class AssetKinds
{
    // Longest suffix first, so "x.template.json" is a template and not raw JSON.
    private static readonly (string Suffix, AssetKind Kind)[] Suffixes =
    [
        (".template.json", AssetKind.ObjectTemplate),
        (".scene.json", AssetKind.Scene),
        (".bytes", AssetKind.Text),
        (".png", AssetKind.Texture),
    ];

    public static AssetKind FromFileName(string fileName)
    {
        foreach (var (suffix, kind) in Suffixes)
        {
            if (fileName.Length > suffix.Length && fileName.EndsWith(suffix, StringComparison.OrdinalIgnoreCase))
                return kind;
        }
        return AssetKind.Raw;
    }

    /// <summary>The extension that names the kind; raw assets have none.</summary>
    public static string? SuffixOf(AssetKind kind)
    {
        foreach (var (suffix, k) in Suffixes)
        {
            if (k == kind)
                return suffix;
        }
        return null;
    }

    /// <summary>The word used for the kind in the manifest.</summary>
    public static string ToManifestName(AssetKind kind) => kind switch
    {
        AssetKind.Raw => "raw",
        AssetKind.Text => "text",
        AssetKind.ObjectTemplate => "template",
        AssetKind.Scene => "scene",
        AssetKind.Texture => "texture",
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "unknown asset kind"),
    };

    public static AssetKind FromManifestName(string? name) => name switch
    {
        "raw" => AssetKind.Raw,
        "text" => AssetKind.Text,
        "template" => AssetKind.ObjectTemplate,
        "scene" => AssetKind.Scene,
        "texture" => AssetKind.Texture,
        _ => throw new PackageFormatException($"unknown asset kind \"{name}\" in manifest"),
    };
}
