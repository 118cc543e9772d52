namespace ResourcePackages.Client;

/// <summary>A folder the package reads its files from.</summary>
public abstract record FileSourceSettings;

/// <summary>
/// The folder an editor simulation build wrote (version file, manifest and bundles side by side).
/// Its manifest may be unsigned: it comes from the developer's own content folder.
/// </summary>
public sealed record EditorFolderSettings(string PackageRootDirectory) : FileSourceSettings;

/// <summary>
/// The package shipped with the application: "{Root}/{package}/" holds a publish-style folder
/// (version file, signed manifest, bundles). Root null means "BuiltinPackages" next to the application.
/// </summary>
public sealed record BuiltInFolderSettings(string? Root = null) : FileSourceSettings
{
    public const string DefaultFolderName = "BuiltinPackages";

    internal string ResolveRoot() => Root ?? Path.Combine(AppContext.BaseDirectory, DefaultFolderName);
}

/// <summary>
/// The download cache: "{Root}/{package}/". Root null means "packages" inside the persistent data
/// directory given at <see cref="PackageSystem.Setup"/>.
/// </summary>
public sealed record CacheFolderSettings(IRemoteHosts RemoteHosts, string? Root = null) : FileSourceSettings
{
    public const string DefaultFolderName = "packages";
}
