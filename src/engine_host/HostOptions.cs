using System.Globalization;

namespace Engine.Hosting;

/// <summary>
/// The flags every program built on the engine takes. Flags are written "--name value" or
/// "--name=value"; arguments that are not host flags are left in <see cref="Rest"/> for the program.
/// </summary>
public sealed record HostOptions
{
    public const string Usage = """
        Engine flags:
          --headless                 run without a window (paced at the frame rate, pictures drawn offscreen)
          --window WxH               window (screen) size in pixels, e.g. 540x960
          --screenshot PATH          write a PNG of what the window shows ...
          --screenshot-at SECONDS    ... at this time after start (default 1)
          --exit-after SECONDS       quit after this long
          --safe-area TOP,BOTTOM     simulate unsafe insets at the top and bottom of the screen, in pixels
          --reachability none|carrier|lan   simulate the network level
        """;

    public bool Headless { get; init; }
    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 960;
    public string? ScreenshotPath { get; init; }
    public double ScreenshotAt { get; init; } = 1;
    public double? ExitAfter { get; init; }
    public int SafeAreaTop { get; init; }
    public int SafeAreaBottom { get; init; }
    public NetworkReach? Reachability { get; init; }
    public int FramesPerSecond { get; init; } = 60;
    public IReadOnlyList<string> Rest { get; init; } = [];

    public SafeAreaInsets SafeArea => new(0, SafeAreaTop, 0, SafeAreaBottom);

    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new HostOptions();
        var rest = new List<string>();
        bool screenshotAtGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg, inline = "";
            bool hasInline = false;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
                hasInline = true;
            }
            string Value()
            {
                if (hasInline) return inline;
                if (i + 1 >= args.Count) throw new HostOptionsException($"{name} needs a value.\n{Usage}");
                return args[++i];
            }
            switch (name)
            {
                case "--headless":
                    if (hasInline) throw new HostOptionsException("--headless takes no value.");
                    options = options with { Headless = true };
                    break;
                case "--window":
                    var (w, h) = ParseSize(Value());
                    options = options with { WindowWidth = w, WindowHeight = h };
                    break;
                case "--screenshot":
                    var path = Value();
                    if (string.IsNullOrWhiteSpace(path)) throw new HostOptionsException("--screenshot needs a file path.");
                    options = options with { ScreenshotPath = path };
                    break;
                case "--screenshot-at":
                    options = options with { ScreenshotAt = ParseSeconds(name, Value()) };
                    screenshotAtGiven = true;
                    break;
                case "--exit-after":
                    options = options with { ExitAfter = ParseSeconds(name, Value()) };
                    break;
                case "--safe-area":
                    var (top, bottom) = ParseInsets(Value());
                    options = options with { SafeAreaTop = top, SafeAreaBottom = bottom };
                    break;
                case "--reachability":
                    options = options with { Reachability = ParseReach(Value()) };
                    break;
                default:
                    rest.Add(arg);
                    break;
            }
        }
        if (screenshotAtGiven && options.ScreenshotPath is null)
            throw new HostOptionsException("--screenshot-at needs --screenshot PATH.");
        if (options.SafeAreaTop + options.SafeAreaBottom >= options.WindowHeight)
            throw new HostOptionsException($"--safe-area {options.SafeAreaTop},{options.SafeAreaBottom} leaves nothing of a {options.WindowHeight}-pixel-high screen.");
        return options with { Rest = rest };
    }

    /// <summary>Engine settings for these flags, on top of the program's own.</summary>
    public EngineOptions ToEngineOptions(EngineOptions? baseOptions = null)
    {
        var b = baseOptions ?? new EngineOptions();
        return new EngineOptions
        {
            AppName = b.AppName,
            DataDirectory = b.DataDirectory,
            Version = b.Version,
            ContentRoot = b.ContentRoot,
            Clock = b.Clock,
            Queue = b.Queue,
            LogToConsole = b.LogToConsole,
            LogToFile = b.LogToFile,
            Platform = b.Platform,
            SystemLanguage = b.SystemLanguage,
            Reachability = Reachability ?? b.Reachability,
            ScreenWidth = WindowWidth,
            ScreenHeight = WindowHeight,
            SafeAreaInsets = SafeArea,
        };
    }

    private static (int, int) ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2 && TryInt(parts[0], out int w) && TryInt(parts[1], out int h) && w is >= 16 and <= 16384 && h is >= 16 and <= 16384)
            return (w, h);
        throw new HostOptionsException($"--window is WIDTHxHEIGHT in pixels (16 to 16384 each), e.g. 540x960, not \"{text}\".");
    }

    private static (int, int) ParseInsets(string text)
    {
        var parts = text.Split(',');
        if (parts.Length == 2 && TryInt(parts[0].Trim(), out int top) && TryInt(parts[1].Trim(), out int bottom) && top >= 0 && bottom >= 0)
            return (top, bottom);
        throw new HostOptionsException($"--safe-area is TOP,BOTTOM in non-negative pixels, e.g. 80,40, not \"{text}\".");
    }

    private static double ParseSeconds(string flag, string text)
    {
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && double.IsFinite(s) && s >= 0)
            return s;
        throw new HostOptionsException($"{flag} is a number of seconds (0 or more), not \"{text}\".");
    }

    private static NetworkReach ParseReach(string text) => text switch
    {
        "none" => NetworkReach.NotReachable,
        "carrier" => NetworkReach.ViaCarrierData,
        "lan" => NetworkReach.ViaLocalArea,
        _ => throw new HostOptionsException($"--reachability is none, carrier or lan, not \"{text}\"."),
    };

    private static bool TryInt(string s, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
