using ResourcePackages.Client;

namespace Launcher;

/// <summary>Answers the package client's question "where is this remote file" on the main and the fallback host.</summary>
public sealed class RemoteServices : IRemoteHosts
{
    private readonly string _defaultHostServer;
    private readonly string _fallbackHostServer;

    public RemoteServices(string defaultHostServer, string fallbackHostServer)
    {
        _defaultHostServer = defaultHostServer;
        _fallbackHostServer = fallbackHostServer;
    }

    // Joined with exactly one slash and nothing else: the client only passes names it has checked.
    public string GetRemoteMainURL(string fileName) => _defaultHostServer + "/" + fileName;

    public string GetRemoteFallbackURL(string fileName) => _fallbackHostServer + "/" + fileName;
}
