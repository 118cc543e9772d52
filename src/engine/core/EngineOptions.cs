namespace Engine;

/// <summary>
/// How an engine is set up. Hosts derive theirs from the program's with <c>options with { .. }</c>, so
/// a setting added here reaches every host; <see cref="Validate"/> refuses values the engine cannot run with.
/// </summary>
public sealed record EngineOptions
{
    /// <summary>Names the per-user data folder (XDG data home / this name).</summary>
    public string AppName { get; init; } = "qx-launcher";

    /// <summary>Overrides the persistent data directory (tests, the --data-dir flag).</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Overrides the application version; by default the entry assembly's informational version.</summary>
    public string? Version { get; init; }

    /// <summary>The folder holding the built-in scenes/ and templates/; by default "content" beside the program.</summary>
    public string? ContentRoot { get; init; }

    public IFrameClock? Clock { get; init; }

    /// <summary>
    /// The queue pumped once per frame; by default one of the engine's own, so work posted for one
    /// engine never runs on another's thread. Hand <see cref="GameEngine.Queue"/> to whatever posts results back.
    /// </summary>
    public Operations.MainThreadQueue? Queue { get; init; }

    public bool LogToConsole { get; init; } = true;

    /// <summary>
    /// The console log on standard output alone, in order, each entry starting one line: a message's own
    /// line breaks are written as "\n" and only an error's stack follows on lines of its own. Otherwise
    /// errors and exceptions go to standard error, as they are.
    /// </summary>
    public bool LogToStandardOutputOnly { get; init; }

    public bool LogToFile { get; init; } = true;

    /// <summary>Pretend to run on another platform (the launcher picks its folders by platform).</summary>
    public PlatformKind? Platform { get; init; }

    public DeviceLanguage? SystemLanguage { get; init; }

    /// <summary>Simulated network reachability; null detects it from the network interfaces.</summary>
    public NetworkReach? Reachability { get; init; }

    public int ScreenWidth { get; init; } = 1080;
    public int ScreenHeight { get; init; } = 2400;

    /// <summary>Simulated insets outside the safe area, in pixels.</summary>
    public SafeAreaInsets SafeAreaInsets { get; init; }

    /// <summary>
    /// A frame that has run this long is reported in the log, with the component hook it is stuck in;
    /// null turns the watchdog off.
    /// </summary>
    public TimeSpan? FrameWatchdog { get; init; } = DefaultFrameWatchdog;

    public static readonly TimeSpan DefaultFrameWatchdog = TimeSpan.FromSeconds(5);

    /// <summary>Throws <see cref="ArgumentException"/> naming the setting when a value makes no sense.</summary>
    public void Validate()
    {
        if (DataDirectory is null)
            _ = ApplicationInfo.DefaultDataDirectory(AppName); // refuses a name that is not a plain folder name
        if (DataDirectory is { Length: 0 }) throw new ArgumentException("DataDirectory must not be empty; leave it unset for the default.");
        if (ScreenWidth <= 0 || ScreenHeight <= 0)
            throw new ArgumentException($"ScreenWidth and ScreenHeight must be positive, not {ScreenWidth}x{ScreenHeight}.");
        var i = SafeAreaInsets;
        if (i.Left < 0 || i.Top < 0 || i.Right < 0 || i.Bottom < 0)
            throw new ArgumentException($"SafeAreaInsets must not be negative: {i}.");
        if (i.Left + i.Right >= ScreenWidth || i.Top + i.Bottom >= ScreenHeight)
            throw new ArgumentException($"SafeAreaInsets {i} leave nothing of a {ScreenWidth}x{ScreenHeight} screen.");
        if (FrameWatchdog is { } w && (w < TimeSpan.FromMilliseconds(100) || w > TimeSpan.FromHours(1)))
            throw new ArgumentException($"FrameWatchdog is 0.1 s to 1 hour, not {w.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} s; set it to null to turn the watchdog off.");
    }
}
