using System.CommandLine;
using System.CommandLine.Help;
using Engine;
using Engine.Hosting;
using Launcher;
using ResourcePackages.Client;
using ResourcePackages.Format;

namespace LauncherApp;

/// <summary>The launcher's own options (the engine's host flags are read by the host itself).</summary>
internal static class LaunchCommandLine
{
    /// <summary>The outcome of reading the command line: settings to run with, or an exit code to end with.</summary>
    internal sealed record Outcome(LaunchSettings? Settings, int ExitCode);

    private static readonly Option<string> Main = new("--main-host") { Description = "Main resource host, e.g. https://res.example (needed unless --play-mode offline; the developer's launcher serves its sample package without one)." };
    private static readonly Option<string> Fallback = new("--fallback-host") { Description = "Fallback resource host (default: the main host)." };
    private static readonly Option<string> Mode = new("--play-mode") { Description = "How the package is prepared: host, offline or editor (default: the launch scene's, host)." };
    private static readonly Option<string[]> Keys = new("--trusted-key") { Description = "A public key file (PEM) that manifests may be signed with; repeat to trust several. Needed with --main-host.", AllowMultipleArgumentsPerToken = false };
    private static readonly Option<string> Root = new("--trusted-root") { Description = "The root of trust (JSON) for --main-host, in place of the one the application ships; not together with --trusted-key." };
    private static readonly Option<string> DataDir = new("--data-dir") { Description = "Persistent data directory (default: the user's data folder)." };
    private static readonly Option<string> Language = new("--language") { Description = "The device's system language, as a code (ja, zh-Hans), a device's tag (pt-BR, zh-Hant-TW) or a name (Japanese); the \"Language\" preference still comes first." };
    private static readonly Option<bool> Insecure = new("--allow-insecure-hosts") { Description = "Accept plain-http hosts that are not loopback." };
    private static readonly Option<bool> ExitWhenLoaded = new("--exit-when-loaded") { Description = "Quit once every loading item is complete." };
    private static readonly Option<bool> ExitInGame = new("--exit-in-game") { Description = "Quit once the game's first scene has drawn its first frame." };

    private static readonly Option[] All = [Main, Fallback, Mode, Keys, Root, DataDir, Language, Insecure, ExitWhenLoaded, ExitInGame];

    /// <summary>Every option a player may write to the launcher, its own and the engine's, for "did you mean".</summary>
    public static IEnumerable<string> KnownOptions => All.Select(o => o.Name).Concat(HostOptions.FlagNames).Append("--help").Append("--version");

    /// <summary>
    /// Splits one command line between the launcher and the engine host: the launcher's options (with
    /// their values) and --help go to the launcher, everything else to the host, which refuses what it
    /// does not know. So a player writes both kinds in any order, without a separator.
    /// </summary>
    public static (string[] Launcher, string[] Host) Split(IReadOnlyList<string> args)
    {
        var launcher = new List<string>();
        var host = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg.Split('=', ':')[0];
            var option = All.FirstOrDefault(o => o.Name == name);
            if (arg is "--help" or "-h" or "-?" or "--version") launcher.Add(arg);
            else if (option is null) host.Add(arg);
            else
            {
                launcher.Add(arg);
                bool takesValue = option.ValueType != typeof(bool);
                if (takesValue && name == arg && i + 1 < args.Count) launcher.Add(args[++i]);
            }
        }
        return (launcher.ToArray(), host.ToArray());
    }

    /// <param name="shippedKeys">The shipped keys being read (<see cref="ReadShippedKeysAsync"/>); read here when null.</param>
    public static Outcome Read(IReadOnlyList<string> args, TextWriter output, TextWriter error, Task<IReadOnlyList<TrustedKey>>? shippedKeys = null)
    {
        var root = new RootCommand("The game's launcher: brings the game's resources up to date from the resource hosts and shows every step on its loading page.");
        foreach (var option in All) root.Options.Add(option);
        var parse = root.Parse(args.ToArray());
        if (parse.Errors.Count > 0) return Fail(error, string.Join("; ", parse.Errors.Select(e => e.Message.TrimEnd('.'))));
        // --help and --version answer and end; the root command has no action of its own.
        if (parse.Action is HelpAction)
        {
            // The engine's flags are the player's options too: one listing, one column of names.
            foreach (var flag in HostOptions.FlagsForHelp()) root.Options.Add(flag);
            root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = output, Error = error });
            return new Outcome(null, 0);
        }
        if (parse.Action is not null)
        {
            parse.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return new Outcome(null, 0);
        }
        try
        {
            return new Outcome(Check(parse, shippedKeys ?? Task.FromResult(ShippedKeys())), 0);
        }
        catch (ArgumentException ex)
        {
            return Fail(error, ex.Message);
        }
    }

    private static LaunchSettings Check(ParseResult parse, Task<IReadOnlyList<TrustedKey>> shippedKeys)
    {
        string? main = parse.GetValue(Main), fallback = parse.GetValue(Fallback);
        if (main is null && fallback is not null) throw new ArgumentException("--fallback-host needs --main-host");
        string? rootPath = parse.GetValue(Root);
        if (rootPath is not null && parse.GetValue(Keys) is { Length: > 0 })
            throw new ArgumentException("give --trusted-root or --trusted-key, not both: a root of trust names its own manifest keys");
        var given = (parse.GetValue(Keys) ?? []).Select(path => LoadKey(path, "--trusted-key " + path)).ToList();
        // Keys given on the command line are the old way for a host of one's own; otherwise the root decides.
        var root = given.Count > 0 ? null
            : rootPath is null ? (_shippedRoot ?? Task.Run(ShippedRoot)).GetAwaiter().GetResult()
            : LoadRoot(rootPath, "--trusted-root");
        if (main is not null && given.Count == 0 && root is null)
            throw new ArgumentException("--main-host needs --trusted-root or at least one --trusted-key: without one no manifest can be verified");
        // The keys the application ships are always trusted too: its built-in package is signed with one.
        var keys = TrustedKey.Distinct(shippedKeys.GetAwaiter().GetResult().Concat(given));
        var settings = new LaunchSettings
        {
            MainHost = main,
            FallbackHost = main is null ? null : fallback ?? main,
            PlayMode = ParseMode(parse.GetValue(Mode)),
            // Under a root its manifest keys are the ones that count; the client takes them from the root itself.
            TrustedKeys = root?.Manifest.Keys ?? keys,
            RootOfTrust = root,
            DataDirectory = Path.GetFullPath(parse.GetValue(DataDir) ?? ApplicationInfo.DefaultDataDirectory(LauncherProgram.AppName)),
            SystemLanguage = ParseLanguage(parse.GetValue(Language)),
            AllowInsecureHosts = parse.GetValue(Insecure),
            ExitWhenLoaded = parse.GetValue(ExitWhenLoaded),
            ExitInGame = parse.GetValue(ExitInGame),
        };
        if (main is not null)
        {
            new LauncherOptions { MainHost = main, FallbackHost = settings.FallbackHost!, AllowInsecureHosts = settings.AllowInsecureHosts, PlayMode = settings.PlayMode }.Validate();
        }
        return settings;
    }

    /// <summary>The folder beside the program that holds the publisher keys the application ships (public halves only).</summary>
    public static string ShippedKeyFolder => Path.Combine(AppContext.BaseDirectory, "trusted-keys");

    /// <summary>
    /// The shipped keys, read on a worker. They depend on no option, and reading the first key loads
    /// and initialises the system's crypto library: that goes beside the parsing of the command line.
    /// A key that cannot be read fails <see cref="Read"/> as before.
    /// </summary>
    public static Task<IReadOnlyList<TrustedKey>> ReadShippedKeysAsync()
    {
        // The shipped root is read beside them, for the same reason.
        _shippedRoot = Task.Run(ShippedRoot);
        return Task.Run(ShippedKeys);
    }

    private static Task<RootMetadata?>? _shippedRoot;

    private static RootMetadata? ShippedRoot() => LoadRoot(ShippedRootPath, "the shipped root of trust");

    private static IReadOnlyList<TrustedKey> ShippedKeys()
    {
        if (!Directory.Exists(ShippedKeyFolder)) return [];
        return Directory.GetFiles(ShippedKeyFolder, "*.pem").Order(StringComparer.Ordinal)
            .Select(path => LoadKey(path, "the shipped trusted key " + path)).ToList();
    }

    /// <summary>The root of trust the application ships beside the program; it replaces the trusted-keys folder when present.</summary>
    public static string ShippedRootPath => Path.Combine(AppContext.BaseDirectory, RootMetadata.ShippedFileName);

    /// <summary>Null when a shipped root is absent; a given one must be there.</summary>
    private static RootMetadata? LoadRoot(string path, string what)
    {
        if (what != "--trusted-root" && !File.Exists(path)) return null;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read);
            if (file.Length > RootMetadata.SizeLimit) throw new PackageFormatException($"it is {file.Length} bytes, over the limit of {RootMetadata.SizeLimit}");
            var bytes = new byte[file.Length];
            file.ReadExactly(bytes);
            return RootMetadata.Open(bytes, path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or PackageFormatException)
        {
            throw new ArgumentException($"{what} {path}: {ex.Message}");
        }
    }

    private static TrustedKey LoadKey(string path, string what)
    {
        try
        {
            return TrustedKey.Load(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or PackageFormatException)
        {
            throw new ArgumentException($"{what}: {ex.Message}");
        }
    }

    private static PackagePlayMode? ParseMode(string? text) => text switch
    {
        null => null,
        "host" => PackagePlayMode.Host,
        "offline" => PackagePlayMode.Offline,
        "editor" => PackagePlayMode.EditorSimulate,
        _ => throw new ArgumentException($"--play-mode is host, offline or editor, not \"{text}\""),
    };

    private static DeviceLanguage? ParseLanguage(string? text)
    {
        if (text is null) return null;
        return DeviceLanguageTag.Parse(text)
            ?? throw new ArgumentException($"--language \"{text}\" is neither a launcher language code (en, ja, zh-Hans, pt, ...), a device's language tag (en-US, pt-BR, zh-Hant-TW, ...) nor a language name (English, Japanese, ...)");
    }

    private static Outcome Fail(TextWriter error, string message)
    {
        error.WriteLine(HostOptionsException.Line(message));
        return new Outcome(null, 2);
    }
}
