using System.Runtime.CompilerServices;
using Engine;
using Engine.Hosting;
using Engine.Ui;
using HotUpdate;
using Launcher;
using Operations;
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

    /// <summary>The exit code of a launcher that found another one holding its data folder.</summary>
    public const int AlreadyRunningExitCode = 4;

    /// <summary>The game's name, as the player knows it: the window's title from the first frame on.</summary>
    public const string GameName = "QX";

    /// <param name="args">The command line, launcher options and engine flags together.</param>
    /// <param name="developer">What the developer's launcher brings in; null in the player's program.</param>
    public static int Run(string[] args, DeveloperSide? developer = null)
    {
        StartupTrace.Mark("launcher: Main entered");
        // Reading the options and keys and locking the data folder need no window, and opening one holds
        // this thread on the display for longer than all of them take: they run on a worker while the
        // window opens hidden, and it is shown only once they have passed, so a refused run shows none.
        var preparing = Task.Run(() => Prepare(args, developer));
        // At the engine's own screen size, as the settings below leave it.
        using var early = EarlyWindow.Open(args, new EngineOptions(), GameName);
        var (prepared, refused) = preparing.GetAwaiter().GetResult();
        if (prepared is null) return refused;
        StartupTrace.Mark("launcher: settings read, data folder locked");
        var (settings, hostOptions, engineOptions, sampleStart, heldLock) = prepared;
        // Held until the process ends.
        using var folderLock = heldLock;
        string? notStarted = null;
        try
        {
            int exitCode = GameHost.Run(hostOptions, sampleStart, (engine, _, sampleHost) =>
            {
                StartupTrace.Mark("launcher: embedded host ready, building the first scene");
                var options = sampleHost is null ? GivenHostOptions(settings, developer) : SampleHostOptions(engine, settings, sampleHost, developer!);
                LoadDll.GameNotStarted += line =>
                {
                    notStarted ??= line;
                    if (settings.ExitInGame) engine.App.Quit();
                };
                Start(engine, options, settings);
            }, engineOptions, title: GameName, early: early);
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
            StartupTrace.Mark("launcher: the run has ended");
            // The window closed or the game quit: every transfer stops now, its part kept for the next
            // launch, instead of running on in a process the player can no longer see (the embedded
            // host's stop would otherwise wait for the download it is serving).
            LauncherSetup.Packages.StopTransfers();
            // A run that ended before its build (no display, a bad host flag) still stops the host it started.
            StartedHost(sampleStart)?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            StartupTrace.Mark("launcher: transfers and the embedded host stopped");
        }
    }

    /// <summary>What a run that has passed its options holds before its window is shown.</summary>
    private sealed record Prepared(LaunchSettings Settings, HostOptions Host, EngineOptions Engine, Task<EmbeddedHost?> SampleStart, DataFolderLock Lock);

    /// <summary>
    /// The options read, the data folder locked and the work beside the window started; null with the
    /// exit code when the run ends here, the reason written. Needs no window and touches none.
    /// </summary>
    private static (Prepared? Ready, int ExitCode) Prepare(string[] args, DeveloperSide? developer)
    {
        if (ReadSettings(args, out int refused) is not { } start) return (null, refused);
        var (settings, hostOptions) = start;
        if (settings.MainHost is null && developer is null && settings.PlayMode != PackagePlayMode.Offline)
            return (null, Refuse(2, "no resource host given: give --main-host URL, or --play-mode offline to play the built-in package (the embedded sample host comes only with the developer's launcher, scripts/run)"));
        // Before any file of the folder is touched.
        var folderLock = LockDataFolder(settings.DataDirectory, out int? locked);
        if (locked is int held) return (null, held);
        StartupTrace.Mark("worker: settings read, data folder locked");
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
        return (new Prepared(settings, hostOptions, engineOptions, sampleStart, folderLock!), 0);
    }

    /// <summary>
    /// The launcher's settings and the host's flags, each read once from the one command line; null
    /// when the run ends here, with <paramref name="exitCode"/> and the reason written.
    /// </summary>
    private static (LaunchSettings Settings, HostOptions Host)? ReadSettings(string[] args, out int exitCode)
    {
        var shippedKeys = LaunchCommandLine.ReadShippedKeysAsync();
        var (launcherArgs, hostArgs) = LaunchCommandLine.Split(args);
        HostOptions hostOptions;
        try
        {
            hostOptions = HostOptions.Parse(hostArgs);
        }
        catch (HostOptionsException ex)
        {
            // The host knows only its flags; "did you mean" looks among the launcher's options too.
            string fault = ex.UnknownOption is { } unknown ? HostOptions.UnknownMessage(unknown, LaunchCommandLine.KnownOptions) : ex.Message;
            Console.Error.WriteLine(HostOptionsException.Line(fault));
            exitCode = 2;
            return null;
        }
        var outcome = LaunchCommandLine.Read(launcherArgs, Console.Out, Console.Error, shippedKeys);
        exitCode = outcome.ExitCode;
        if (outcome.Settings is not { } settings) return null;
        if (settings.MainHost is null && settings.TrustedKeys.Count == 0)
        {
            exitCode = Refuse(1, $"no trusted key ships in {LaunchCommandLine.ShippedKeyFolder}, so the sample package cannot be verified; rebuild the launcher");
            return null;
        }
        return (settings, hostOptions);
    }

    /// <summary>The data folder's lock, or null with the exit code when it cannot be had or the folder cannot be used, the reason written.</summary>
    private static DataFolderLock? LockDataFolder(string folder, out int? exitCode)
    {
        exitCode = null;
        DataFolderLock? held;
        try
        {
            Directory.CreateDirectory(folder);
            held = DataFolderLock.Acquire(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            exitCode = Refuse(1, $"the data folder {folder} cannot be used: {ex.Message}");
            return null;
        }
        if (held is null)
        {
            exitCode = Refuse(AlreadyRunningExitCode, $"the game is already running with the data folder {folder} (another launcher has held {DataFolderLock.PathIn(folder)} for over {DataFolderLock.Wait.TotalSeconds:0} s); close it first, or give another --data-dir");
            return null;
        }
        if (DataFolderProblem(folder) is { } problem)
        {
            held.Dispose();
            exitCode = Refuse(1, $"the data folder {folder} cannot be used: {problem}");
            return null;
        }
        return held;
    }

    private static int Refuse(int exitCode, string message)
    {
        Console.Error.WriteLine($"error: {message}");
        return exitCode;
    }

    /// <summary>
    /// Work that needs no window goes beside its opening, which keeps the main thread waiting on the
    /// display for longer than all of it takes: the embedded host's start (returned, null with a
    /// host given, and handed to the build once the window is open), the HTTP stack's first-use
    /// costs, the local time zone, the launcher's text tables, the first page's pictures and scene
    /// files, and the hand-over's reference check.
    /// </summary>
    private static Task<EmbeddedHost?> StartBesideWindow(LaunchSettings settings, PlatformKind platform, string version, DeveloperSide? developer)
    {
        var sampleStart = settings.MainHost is null && developer is not null
            ? Task.Run<EmbeddedHost?>(async () =>
            {
                var host = await developer.StartEmbeddedHostAsync(platform, version, settings.DataDirectory);
                StartupTrace.Mark("worker: embedded host started");
                return host;
            })
            : Task.FromResult<EmbeddedHost?>(null);
        _ = HttpWarmup.ClientAsync();
        // The log stamps local time, and its first read loads the time zone (some 6 ms).
        _ = Task.Run(() => TimeZoneInfo.Local);
        // Every text in 35 languages, built once; the first frame asks for them.
        _ = Task.Run(() =>
        {
            RuntimeHelpers.RunClassConstructor(typeof(HotLanguage).TypeHandle);
            StartupTrace.Mark("worker: text tables built");
        });
        _ = Task.Run(HotAssembly.HotAssemblyRuntime.WarmUpReferenceCheck);
        // The first frame asks the preferences for the player's language.
        _ = Task.Run(PreferenceStore.WarmUpReading);
        _ = Task.Run(() =>
        {
            LauncherContentSource.PrepareFirstPage();
            StartupTrace.Mark("worker: the first page's pictures and scene files read");
        });
        _ = sampleStart.ContinueWith(started =>
        {
            if (started.Result is { } host) _ = HttpWarmup.EmbeddedHostAsync(host.VersionFileUrl);
        }, TaskContinuationOptions.OnlyOnRanToCompletion);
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

    private static EmbeddedHost? StartedHost(Task<EmbeddedHost?> start)
    {
        // Its failure, if any, is reported when the host hands the start to the build.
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
        if (StartupTrace.Enabled) TraceLaunch(engine);
        // The scene is in place at the start of a frame; that frame is drawn before the host ends.
        if (settings.ExitInGame)
            engine.Scenes.SceneLoaded += name => { if (name == LoadDll.FirstScene) engine.App.Quit(); };
        engine.Scenes.LoadScene("LanchScene");
        StartupTrace.Mark("launcher: \"LanchScene\" built");
    }

    /// <summary>The launch's own lines and phases as start-up marks: what it logs, each phase once, each scene loaded.</summary>
    private static void TraceLaunch(GameEngine engine)
    {
        engine.Log.MessageReceived += (message, _, type) => StartupTrace.Mark($"log {type}: {message}");
        var last = (LoadingState)0;
        MainEnum.HotUpdateAssetsStateChange += state =>
        {
            if (state != last) StartupTrace.Mark($"phase: {state}");
            last = state;
        };
        engine.Scenes.SceneLoaded += name => StartupTrace.Mark($"scene: \"{name}\" loaded");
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
