using System.Runtime.CompilerServices;
using Engine;
using Engine.Hosting;
using Engine.Ui;
using HotUpdate;
using Launcher;
using ResourcePackages.Client;

namespace LauncherApp;

/// <summary>
/// The launcher application: reads its settings, starts the engine host (a window unless
/// --headless), sets up the launcher and loads "LanchScene". With no host given the developer's
/// launcher starts its embedded sample host first and trusts the key that signed the sample; the
/// player's program, which has none, then plays only its built-in package offline.
/// </summary>
internal static class LauncherProgram
{
    public const string AppName = "qx-launcher";

    /// <summary>The exit code of an --exit-in-game run whose game did not start.</summary>
    public const int GameNotStartedExitCode = 3;

    /// <param name="developer">What the developer's launcher brings in; null in the player's program.</param>
    public static int Run(string[] args, DeveloperSide? developer = null)
    {
        if (ReadSettings(args, out var settings, out var hostArgs, out var hostOptions) is int refused) return refused;
        if (settings.MainHost is null && developer is null && settings.PlayMode != PackagePlayMode.Offline)
            return Refuse(2, "no resource host given: give --main-host URL, or --play-mode offline to play the built-in package (the embedded sample host comes only with the developer's launcher, scripts/run)");
        // Fixed here rather than left to the engine, so the embedded host can serve the same platform
        // and version before the engine exists.
        var platform = ApplicationInfo.DetectPlatform();
        string version = ApplicationInfo.DefaultVersion();
        var engineOptions = new EngineOptions
        {
            AppName = AppName,
            DataDirectory = settings.DataDirectory,
            SystemLanguage = settings.SystemLanguage,
            Platform = platform,
            Version = version,
            // Headless, every entry goes to standard output, in order, one line each and an error with its stack.
            LogToStandardOutputOnly = hostOptions.Headless,
        };
        var sampleStart = StartBesideWindow(settings, platform, version, developer);
        EmbeddedHost? sampleHost = null;
        string? notStarted = null;
        try
        {
            int exitCode = GameHost.Run(hostArgs, (engine, host) =>
            {
                if (sampleStart is not null) sampleHost = sampleStart.GetAwaiter().GetResult();
                var options = sampleHost is null ? GivenHostOptions(settings, developer) : SampleHostOptions(engine, settings, sampleHost, developer!);
                LoadDll.GameNotStarted += line =>
                {
                    notStarted ??= line;
                    if (settings.ExitInGame) engine.App.Quit();
                };
                Start(engine, options, settings);
            }, engineOptions, title: "Launcher");
            // A smoke test run with --exit-in-game relies on the code: a game that did not start is not a pass.
            return settings.ExitInGame && notStarted is not null ? Refuse(GameNotStartedExitCode, notStarted) : exitCode;
        }
        catch (SampleHostException ex)
        {
            Console.Error.WriteLine($"error: {ex.Message}");
            return 1;
        }
        finally
        {
            // A run that ended before its build (no display, a bad host flag) still stops the host it started.
            sampleHost ??= StartedHost(sampleStart);
            sampleHost?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>Null when the run may start with the settings given out; else the exit code, the reason written.</summary>
    private static int? ReadSettings(string[] args, out LaunchSettings settings, out string[] hostArgs, out HostOptions hostOptions)
    {
        var shippedKeys = LaunchCommandLine.ReadShippedKeysAsync();
        (var launcherArgs, hostArgs) = LaunchCommandLine.Split(args);
        (settings, hostOptions) = (null!, null!);
        try
        {
            hostOptions = HostOptions.Parse(hostArgs);
        }
        catch (HostOptionsException ex)
        {
            return Refuse(2, ex.Message);
        }
        var outcome = LaunchCommandLine.Read(launcherArgs, Console.Out, Console.Error, shippedKeys);
        if (outcome.Settings is null) return outcome.ExitCode;
        settings = outcome.Settings;
        if (DataFolderProblem(settings.DataDirectory) is { } problem)
            return Refuse(1, $"the data folder {settings.DataDirectory} cannot be used: {problem}");
        if (settings.MainHost is null && settings.TrustedKeys.Count == 0)
            return Refuse(1, $"no trusted key ships in {LaunchCommandLine.ShippedKeyFolder}, so the sample package cannot be verified; rebuild the launcher");
        return null;
    }

    private static int Refuse(int exitCode, string message)
    {
        Console.Error.WriteLine($"error: {message}");
        return exitCode;
    }

    /// <summary>
    /// Work that needs no window goes beside its opening, which keeps the main thread waiting on the
    /// display for longer than all of it takes: the embedded host's start (returned, null with a
    /// host given), the HTTP stack's first-use costs and the launcher's text tables.
    /// </summary>
    private static Task<EmbeddedHost>? StartBesideWindow(LaunchSettings settings, PlatformKind platform, string version, DeveloperSide? developer)
    {
        var sampleStart = settings.MainHost is null && developer is not null
            ? Task.Run(() => developer.StartEmbeddedHost(platform, version, settings.DataDirectory))
            : null;
        _ = HttpWarmup.ClientAsync();
        // Every text in 35 languages, built once; the first frame asks for them.
        _ = Task.Run(() => RuntimeHelpers.RunClassConstructor(typeof(HotLanguage).TypeHandle));
        _ = sampleStart?.ContinueWith(started => HttpWarmup.EmbeddedHostAsync(started.Result.VersionFileUrl), TaskContinuationOptions.OnlyOnRanToCompletion);
        return sampleStart;
    }

    /// <summary>The hosts given, or none for an offline run of the player's program.</summary>
    private static LauncherOptions GivenHostOptions(LaunchSettings settings, DeveloperSide? developer) => new()
    {
        MainHost = settings.MainHost ?? "",
        FallbackHost = settings.FallbackHost ?? "",
        TrustedKeys = settings.TrustedKeys,
        RootOfTrust = settings.RootOfTrust,
        AllowInsecureHosts = settings.AllowInsecureHosts,
        PlayMode = settings.PlayMode,
        EditorBuild = developer?.EditorBuild,
    };

    private static EmbeddedHost? StartedHost(Task<EmbeddedHost>? start)
    {
        if (start is null) return null;
        // Its failure, if any, is only reported when the build asks for the host.
        try { return start.GetAwaiter().GetResult(); }
        catch (SampleHostException) { return null; }
    }

    private static void Start(GameEngine engine, LauncherOptions options, LaunchSettings settings)
    {
        LauncherSetup.Use(options);
        engine.Types.Add(typeof(MainLanch).Assembly);
        engine.Content.AddSource(new LauncherContentSource());
        UiSystem.For(engine).DefaultLanguage = HotLanguage.GetOsLanguage();
        // The hand-over (LoadDll in the launch scene) also listens for this; the application only notes it.
        LoadingItemBase.AllItemsLoadingCompleteEvent += () =>
        {
            engine.Log.Info("all loading items complete");
            if (settings.ExitWhenLoaded) engine.App.Quit();
        };
        DownloadFrameLog.Attach(engine);
        // The scene is in place at the start of a frame; that frame is drawn before the host ends.
        if (settings.ExitInGame)
            engine.Scenes.SceneLoaded += name => { if (name == LoadDll.FirstScene) engine.App.Quit(); };
        engine.Scenes.LoadScene("LanchScene");
    }

    /// <summary>Kept out of line so the sample host's options and log line compile only when the embedded host is used.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static LauncherOptions SampleHostOptions(GameEngine engine, LaunchSettings settings, EmbeddedHost sample, DeveloperSide developer)
    {
        engine.Log.Info($"no resource host given: serving the sample package {sample.PackageVersion} at {sample.HostUrl}");
        return new LauncherOptions
        {
            MainHost = sample.HostUrl,
            FallbackHost = sample.HostUrl,
            TrustedKeys = settings.TrustedKeys,
            RootOfTrust = settings.RootOfTrust,
            PlayMode = settings.PlayMode,
            EditorBuild = developer.EditorBuild,
        };
    }

    /// <summary>Null when the folder can be created and written, else why not.</summary>
    private static string? DataFolderProblem(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            string probe = Path.Combine(folder, $".write-check-{Environment.ProcessId}");
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ex.Message;
        }
    }
}
