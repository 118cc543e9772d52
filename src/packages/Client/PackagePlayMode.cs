namespace ResourcePackages.Client;

/// <summary>How a package gets its files. Web and custom are named for completeness and refused at initialisation.</summary>
public enum PackagePlayMode
{
    /// <summary>Built in place from the developer's content folder.</summary>
    EditorSimulate = 0,
    /// <summary>Only the package shipped with the application.</summary>
    Offline = 1,
    /// <summary>Shipped package plus a download cache kept up to date from the remote hosts.</summary>
    Host = 2,
    Web = 3,
    Custom = 4,
}
