using ResourcePackages.Format;

namespace ResourcePackages.Building;

/// <summary>The result of an editor simulation build: the folder to hand to <c>EditorFolderSettings</c> of the client.</summary>
public sealed record InPlaceBuild(string PackageRootDirectory, PackageManifest Manifest);
