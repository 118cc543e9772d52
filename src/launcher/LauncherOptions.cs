using ResourcePackages.Client;
using ResourcePackages.Format;

namespace Launcher;

/// <summary>
/// The launcher's settings, given once by the application before "LanchScene" loads. The scene
/// holds the rest of the configuration; these are what differ between installations.
/// </summary>
public sealed record LauncherOptions
{
    /// <summary>The main resource host, e.g. "https://res.example" (the launcher appends its own path); may stay empty, with the fallback, for offline play.</summary>
    public string MainHost { get; init; } = "";

    /// <summary>The fallback resource host, asked when the main one fails.</summary>
    public string FallbackHost { get; init; } = "";

    /// <summary>Public keys a package manifest may be signed with.</summary>
    public IReadOnlyList<TrustedKey> TrustedKeys { get; init; } = [];

    /// <summary>The root of trust; when given it decides the manifest and timestamp keys and <see cref="TrustedKeys"/> is not used.</summary>
    public RootMetadata? RootOfTrust { get; init; }

    /// <summary>
    /// Allows plain-http hosts that are not on this machine. Without it only https is accepted, except
    /// for loopback, where nothing crosses a network.
    /// </summary>
    public bool AllowInsecureHosts { get; init; }

    /// <summary>Overrides the play mode the launch scene sets, when given.</summary>
    public PackagePlayMode? PlayMode { get; init; }

    /// <summary>
    /// For the editor play mode only: builds the named package's content folder in place and returns
    /// the built package's folder. The building code is a developer's tool and does not ship inside
    /// the launcher, so a developer build of the application supplies it; without it the editor mode
    /// fails its initialisation with a clear error.
    /// </summary>
    public Func<string, string>? EditorBuild { get; init; }

    /// <summary>Throws <see cref="ArgumentException"/> naming the setting and what is wrong with it.</summary>
    public void Validate()
    {
        // Offline play asks no host, so an installation may give none; any host given must still be sound.
        bool offlineWithoutHosts = PlayMode == PackagePlayMode.Offline && MainHost == "" && FallbackHost == "";
        if (!offlineWithoutHosts)
        {
            CheckHost(MainHost, "main host");
            CheckHost(FallbackHost, "fallback host");
        }
        if (PlayMode is { } mode && mode is not (PackagePlayMode.EditorSimulate or PackagePlayMode.Offline or PackagePlayMode.Host))
            throw new ArgumentException($"play mode {mode} is not one the launcher can initialise; use EditorSimulate, Offline or Host");
    }

    private void CheckHost(string host, string what)
    {
        if (!Uri.TryCreate(host, UriKind.Absolute, out var uri) || uri.Scheme is not ("https" or "http"))
            throw new ArgumentException($"the {what} \"{host}\" is not an http or https address");
        if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment) || !string.IsNullOrEmpty(uri.UserInfo))
            throw new ArgumentException($"the {what} \"{host}\" must be a plain address without user, query or fragment");
        if (uri.Scheme == "http" && !uri.IsLoopback && !AllowInsecureHosts)
            throw new ArgumentException($"the {what} \"{host}\" uses plain http; resources must come over https (plain http is accepted only for loopback, or with the option that allows insecure hosts)");
    }
}
