namespace ResourcePackages.Serving;

/// <summary>How a server instance is set up; the command line and the in-process host both fill one.</summary>
public sealed record ResourceServerOptions
{
    /// <summary>The publish root: files live at {Root}/qx/assetbundles/{platform}/{build}/qx/{appVersion}/{file}.</summary>
    public required string Root { get; init; }

    /// <summary>Addresses to listen on; empty = 127.0.0.1 on <see cref="Port"/>.</summary>
    public IReadOnlyList<string> Urls { get; init; } = [];

    /// <summary>Loopback port when no URLs are given; 0 picks a free one.</summary>
    public int Port { get; init; } = 5080;

    /// <summary>Faults in force from the start.</summary>
    public FaultSettings InitialFaults { get; init; } = FaultSettings.None;

    /// <summary>Maps the loopback-only control endpoint /_faults. Off for plain serving, so a
    /// production deployment has no switch that makes it misbehave.</summary>
    public bool FaultControl { get; init; }

    /// <summary>Writes one line per request to the console.</summary>
    public bool LogToConsole { get; init; } = true;

    /// <summary>Keeps every answered request in memory for a test to inspect.</summary>
    public bool KeepJournal { get; init; }
}
