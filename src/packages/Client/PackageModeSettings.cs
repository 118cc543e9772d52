namespace ResourcePackages.Client;

/// <summary>The play mode a package is initialised in, with the folders that mode reads from.</summary>
public sealed record PackageModeSettings
{
    private PackageModeSettings(PackagePlayMode mode) => Mode = mode;

    public PackagePlayMode Mode { get; }
    public EditorFolderSettings? Editor { get; private init; }
    public BuiltInFolderSettings? BuiltIn { get; private init; }
    public CacheFolderSettings? Cache { get; private init; }

    public static PackageModeSettings EditorSimulate(EditorFolderSettings editor) =>
        new(PackagePlayMode.EditorSimulate) { Editor = editor };

    public static PackageModeSettings Offline(BuiltInFolderSettings builtIn) =>
        new(PackagePlayMode.Offline) { BuiltIn = builtIn };

    public static PackageModeSettings Host(BuiltInFolderSettings builtIn, CacheFolderSettings cache) =>
        new(PackagePlayMode.Host) { BuiltIn = builtIn, Cache = cache };

    /// <summary>A mode with no folders; only useful to ask for a mode this system does not support.</summary>
    public static PackageModeSettings Unsupported(PackagePlayMode mode) => new(mode);
}
