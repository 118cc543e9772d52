using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Engine.Hosting;

/// <summary>
/// The flags every program built on the engine takes, parsed with the same command-line library
/// as the tools. Flags are written "--name value" or "--name=value"; an unknown flag is an error;
/// what follows "--" is left in <see cref="Rest"/> for the program. A flag that is not given leaves
/// the program's own engine settings as they are.
/// </summary>
public sealed record HostOptions
{
    /// <summary>The window size when neither a flag nor the program gives one.</summary>
    public const int DefaultWindowWidth = 540, DefaultWindowHeight = 960;

    public bool Headless { get; init; }

    /// <summary>From --window; null keeps the program's screen size.</summary>
    public (int Width, int Height)? Window { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>Seconds after start; <see cref="double.PositiveInfinity"/> ("end") takes the last frame of the run.</summary>
    public double ScreenshotAt { get; init; } = 1;

    public double? ExitAfter { get; init; }

    /// <summary>From --frames: a folder that gets every frame the window shows, numbered, to check a change frame by frame.</summary>
    public string? FramesFolder { get; init; }

    /// <summary>From --safe-area; null keeps the program's insets.</summary>
    public SafeAreaInsets? SafeArea { get; init; }

    public NetworkReach? Reachability { get; init; }
    public int FramesPerSecond { get; init; } = 60;

    /// <summary>--help was given: the host prints <see cref="Usage"/> and runs nothing.</summary>
    public bool HelpRequested { get; init; }

    /// <summary>The arguments after "--", for the program.</summary>
    public IReadOnlyList<string> Rest { get; init; } = [];

    public static string Usage { get; } = Flags.UsageText();

    /// <summary>Every flag's name, for a program that reads its own options beside them.</summary>
    public static IReadOnlyList<string> FlagNames => Flags.Names;

    /// <summary>
    /// Fresh copies of the flags, with their help texts and without parsers, for a program that lists
    /// its own options and the host's in one help page.
    /// </summary>
    public static IEnumerable<Option> FlagsForHelp() => Flags.ForHelp();

    /// <summary>The one line for an argument that is none of <paramref name="known"/>, with the nearest one when it is close.</summary>
    public static string UnknownMessage(string argument, IEnumerable<string> known)
    {
        if (!argument.StartsWith('-')) return $"unexpected argument \"{argument}\"";
        return NearestOption.Find(argument, known) is { } near
            ? $"unknown option \"{argument}\"; did you mean {near}?"
            : $"unknown option \"{argument}\"";
    }

    /// <summary>
    /// Whether the command line asks for a window, and of what size, from a glance at it before it is
    /// read: false for --headless, --help or --version; a size only when --window gives one the host
    /// would take. The reading still decides: a program that opens its window from the glance has the
    /// host close it unseen when the two differ (<see cref="EarlyWindow"/>).
    /// </summary>
    public static bool GlanceWindow(IReadOnlyList<string> args, out (int Width, int Height)? size)
    {
        ArgumentNullException.ThrowIfNull(args);
        size = null;
        for (int i = 0; i < args.Count && args[i] != "--"; i++)
        {
            string arg = args[i];
            if (arg is "--headless" or "--help" or "-h" or "-?" or "--version") return false;
            string? value = arg == "--window" && i + 1 < args.Count ? args[i + 1]
                : arg.StartsWith("--window=", StringComparison.Ordinal) ? arg["--window=".Length..] : null;
            if (value is not null) size = TryParseSize(value) is { } given && WindowFits(given) ? given : null;
        }
        return true;
    }

    private static bool WindowFits((int Width, int Height) w) => w.Width is >= 16 and <= 16384 && w.Height is >= 16 and <= 16384;

    private static (int Width, int Height)? TryParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        return parts.Length == 2 && TryInt(parts[0], out int w) && TryInt(parts[1], out int h) ? (w, h) : null;
    }

    private static bool TryInt(string s, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value);

    /// <summary>Reads the host flags; throws <see cref="HostOptionsException"/>, one line naming the flag, for anything it cannot run with.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        int separator = -1;
        for (int i = 0; i < args.Count && separator < 0; i++)
            if (args[i] == "--") separator = i;
        var own = separator < 0 ? args : args.Take(separator).ToArray();
        var rest = separator < 0 ? [] : args.Skip(separator + 1).ToArray();
        var options = Flags.Read(own) with { Rest = rest };
        options.Validate();
        return options;
    }

    /// <summary>Throws <see cref="HostOptionsException"/> when the flags contradict each other or make no sense.</summary>
    public void Validate()
    {
        if (Window is { } w && !WindowFits(w))
            throw Error($"--window is WIDTHxHEIGHT in pixels, 16 to 16384 each, not {w.Width}x{w.Height}.");
        if (ScreenshotPath is { } path && string.IsNullOrWhiteSpace(path))
            throw Error("--screenshot needs a file path.");
        if (FramesFolder is { } folder && string.IsNullOrWhiteSpace(folder))
            throw Error("--frames needs a folder.");
        if (FramesFolder is not null && Headless)
            throw Error("--frames films the window: it needs one, not --headless.");
        if (!(ScreenshotAt >= 0) || ExitAfter is < 0 or double.NaN or double.PositiveInfinity)
            throw Error("--screenshot-at and --exit-after are seconds, 0 or more.");
        if (SafeArea is { } s && (s.Left < 0 || s.Top < 0 || s.Right < 0 || s.Bottom < 0))
            throw Error($"--safe-area is {SafeAreaInsets.Forms}.");
        if (SafeArea is { } i && Window is { } size && (i.Top + i.Bottom >= size.Height || i.Left + i.Right >= size.Width))
            throw Error($"--safe-area {i.Left},{i.Top},{i.Right},{i.Bottom} leaves nothing of a {size.Width}x{size.Height} screen.");
        if (FramesPerSecond is < 1 or > 1000)
            throw Error($"The frame rate is 1 to 1000 frames per second, not {FramesPerSecond}.");
    }

    /// <summary>
    /// The program's engine settings with the given flags laid over them; without program settings,
    /// the engine's defaults at the host's default window size.
    /// </summary>
    public EngineOptions ToEngineOptions(EngineOptions? programOptions = null)
    {
        var b = programOptions ?? new EngineOptions { ScreenWidth = DefaultWindowWidth, ScreenHeight = DefaultWindowHeight };
        return b with
        {
            ScreenWidth = Window?.Width ?? b.ScreenWidth,
            ScreenHeight = Window?.Height ?? b.ScreenHeight,
            SafeAreaInsets = SafeArea ?? b.SafeAreaInsets,
            Reachability = Reachability ?? b.Reachability,
        };
    }

    // One line: a refusal that scrolls the usage past hides what was wrong; --help lists the flags.
    private static HostOptionsException Error(string message) => new(message);

    /// <summary>The flags as command-line options, each with its own parser.</summary>
    private static class Flags
    {
        private static readonly Option<bool> HeadlessFlag = new("--headless")
        { Description = "run without a window (paced at the frame rate, pictures drawn offscreen)" };

        private static readonly Option<(int, int)?> WindowFlag = new("--window")
        {
            Description = $"window (screen) size in pixels, e.g. 720x1280 (default: the program's, else {DefaultWindowWidth}x{DefaultWindowHeight})",
            HelpName = "WxH",
            CustomParser = ParseSize,
        };

        private static readonly Option<string?> ScreenshotFlag = new("--screenshot")
        { Description = "write a PNG of what the window shows ...", HelpName = "PATH" };

        private static readonly Option<double?> ScreenshotAtFlag = new("--screenshot-at")
        {
            Description = "... at this time after start (default 1), or 'end' for the last frame of the run",
            HelpName = "SECONDS|end",
            CustomParser = r => ParseSeconds(r, "--screenshot-at", allowEnd: true),
        };

        private static readonly Option<string?> FramesFlag = new("--frames")
        { Description = "write every frame the window shows as a numbered PNG into this folder (slow: for checking a change frame by frame)", HelpName = "FOLDER" };

        private static readonly Option<double?> ExitAfterFlag = new("--exit-after")
        {
            Description = "quit after this long",
            HelpName = "SECONDS",
            CustomParser = r => ParseSeconds(r, "--exit-after", allowEnd: false),
        };

        private static readonly Option<SafeAreaInsets?> SafeAreaFlag = new("--safe-area")
        {
            Description = "simulated unsafe insets in pixels: TOP, TOP,BOTTOM or LEFT,TOP,RIGHT,BOTTOM",
            HelpName = "INSETS",
            CustomParser = ParseInsets,
        };

        private static readonly Option<NetworkReach?> ReachabilityFlag = new("--reachability")
        {
            Description = "simulated network level",
            HelpName = "none|carrier|lan",
            CustomParser = ParseReach,
        };

        // After the flags: static fields are set in the order they are written.
        private static readonly RootCommand Command = Build();

        public static HostOptions Read(IReadOnlyList<string> args)
        {
            // No response files: an argument starting with '@' is never read as a file of more arguments.
            var result = Command.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
            if (result.Action is System.CommandLine.Help.HelpAction) return new HostOptions { HelpRequested = true };
            if (result.UnmatchedTokens.Count > 0)
            {
                string unknown = result.UnmatchedTokens[0];
                throw new HostOptionsException(UnknownMessage(unknown, Names), unknown);
            }
            if (result.Errors.Count > 0)
                throw Error(string.Join("; ", result.Errors.Select(e => e.Message.TrimEnd('.'))) + ".");
            var screenshotAt = result.GetValue(ScreenshotAtFlag);
            var screenshot = result.GetValue(ScreenshotFlag);
            if (screenshotAt is not null && screenshot is null) throw Error("--screenshot-at needs --screenshot PATH.");
            return new HostOptions
            {
                Headless = result.GetValue(HeadlessFlag),
                Window = result.GetValue(WindowFlag),
                ScreenshotPath = screenshot,
                ScreenshotAt = screenshotAt ?? 1,
                ExitAfter = result.GetValue(ExitAfterFlag),
                FramesFolder = result.GetValue(FramesFlag),
                SafeArea = result.GetValue(SafeAreaFlag),
                Reachability = result.GetValue(ReachabilityFlag),
            };
        }

        public static IReadOnlyList<string> Names { get; } = [.. Command.Options.Select(o => o.Name)];

        public static IEnumerable<Option> ForHelp()
        {
            foreach (var flag in Command.Options)
            {
                if (flag is System.CommandLine.Help.HelpOption) continue;
                yield return flag.ValueType == typeof(bool)
                    ? new Option<bool>(flag.Name) { Description = flag.Description }
                    : new Option<string>(flag.Name) { Description = flag.Description, HelpName = flag.HelpName };
            }
        }

        public static string UsageText()
        {
            using var writer = new StringWriter(CultureInfo.InvariantCulture);
            Command.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = writer });
            return writer.ToString().TrimEnd();
        }

        private static RootCommand Build()
        {
            var command = new RootCommand("Engine flags (arguments after -- are the program's)")
            {
                HeadlessFlag, WindowFlag, ScreenshotFlag, ScreenshotAtFlag, FramesFlag, ExitAfterFlag, SafeAreaFlag, ReachabilityFlag,
            };
            // The host has no --version of its own and no directives; --help stays.
            foreach (var version in command.Options.OfType<VersionOption>().ToArray()) command.Options.Remove(version);
            command.Directives.Clear();
            return command;
        }

        private static (int, int)? ParseSize(ArgumentResult r)
        {
            var text = r.Tokens.Single().Value;
            if (TryParseSize(text) is { } size) return size;
            r.AddError($"--window is WIDTHxHEIGHT in pixels, e.g. 540x960, not \"{text}\".");
            return null;
        }

        private static SafeAreaInsets? ParseInsets(ArgumentResult r)
        {
            var text = r.Tokens.Single().Value;
            try { return SafeAreaInsets.Parse(text); }
            catch (FormatException) { r.AddError($"--safe-area is {SafeAreaInsets.Forms}, e.g. 80,40, not \"{text}\"."); return null; }
        }

        private static double? ParseSeconds(ArgumentResult r, string flag, bool allowEnd)
        {
            var text = r.Tokens.Single().Value;
            if (allowEnd && text == "end") return double.PositiveInfinity;
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && double.IsFinite(s) && s >= 0) return s;
            r.AddError($"{flag} is a number of seconds (0 or more){(allowEnd ? " or 'end'" : "")}, not \"{text}\".");
            return null;
        }

        private static NetworkReach? ParseReach(ArgumentResult r)
        {
            var text = r.Tokens.Single().Value;
            switch (text)
            {
                case "none": return NetworkReach.NotReachable;
                case "carrier": return NetworkReach.ViaCarrierData;
                case "lan": return NetworkReach.ViaLocalArea;
                default: r.AddError($"--reachability is none, carrier or lan, not \"{text}\"."); return null;
            }
        }
    }
}
