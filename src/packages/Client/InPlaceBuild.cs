using ResourcePackages.Format;

namespace ResourcePackages.Client;

/// <summary>The result of an editor simulation build: the folder to hand to <see cref="EditorFolderSettings"/>.</summary>
public sealed record InPlaceBuild(string PackageRootDirectory, PackageManifest Manifest);
