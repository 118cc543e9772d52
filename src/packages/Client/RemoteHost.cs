namespace ResourcePackages.Client;

/// <summary>One of the two hosts a package is fetched from.</summary>
internal enum RemoteHost
{
    Main,
    Fallback,
}
