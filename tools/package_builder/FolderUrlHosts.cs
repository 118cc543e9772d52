using ResourcePackages.Client;

namespace PackageBuilderTool;

/// <summary>Remote hosts given as the URLs of the package folder itself: "{folder}/{file}".</summary>
internal sealed class FolderUrlHosts(string mainFolder, string fallbackFolder) : IRemoteHosts
{
    public string GetRemoteMainURL(string fileName) => $"{mainFolder.TrimEnd('/')}/{fileName}";
    public string GetRemoteFallbackURL(string fileName) => $"{fallbackFolder.TrimEnd('/')}/{fileName}";
}
