using Engine;
using ResourcePackages.Client;
using ResourcePackages.Format;

namespace LauncherApp;

/// <summary>What the command line asked for, checked: every value here is usable.</summary>
internal sealed record LaunchSettings
{
    /// <summary>Null: no host given, so the embedded sample host serves both.</summary>
    public string? MainHost { get; init; }
    public string? FallbackHost { get; init; }
    public PackagePlayMode? PlayMode { get; init; }
    public IReadOnlyList<TrustedKey> TrustedKeys { get; init; } = [];
    public RootMetadata? RootOfTrust { get; init; }
    public required string DataDirectory { get; init; }
    public DeviceLanguage? SystemLanguage { get; init; }
    public bool AllowInsecureHosts { get; init; }
    public bool ExitWhenLoaded { get; init; }
    public bool ExitInGame { get; init; }
}
