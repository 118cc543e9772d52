namespace ResourcePackages.Http.Tests.Support;

public enum ServerKind
{
    /// <summary>The project's own Kestrel-based resource server, in process.</summary>
    Own,

    /// <summary>Debian's nginx with a generated config.</summary>
    Nginx,
}
