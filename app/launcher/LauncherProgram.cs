using System.Runtime.CompilerServices;
using Engine;
using Engine.Hosting;
using Engine.Ui;
using HotUpdate;
using Launcher;
using SampleHost;

namespace LauncherApp;

/// <summary>
/// The launcher application: reads its settings, starts the engine host (a window unless
/// --headless), sets up the launcher and loads "LanchScene". With no host given it starts the
/// embedded sample host first and trusts the key that signed the sample.
/// </summary>
internal static class LauncherProgram
{
    public const string AppName = "qx-launcher";

    public static int Run(string[] args)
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
            Console.Error.WriteLine($"error: {ex.Message}");
            return 2;
        }
        var outcome = LaunchCommandLine.Read(launcherArgs, Console.Out, Console.Error, shippedKeys);
        if (outcome.Settings is not { } settings) return outcome.ExitCode;
        if (DataFolderProblem(settings.DataDirectory) is { } problem)
        {
            Console.Error.WriteLine($"error: the data folder {settings.DataDirectory} cannot be used: {problem}");
            return 1;
        }
        if (settings.MainHost is null && settings.TrustedKeys.Count == 0)
        {
            Console.Error.WriteLine($"error: no trusted key ships in {LaunchCommandLine.ShippedKeyFolder}, so the sample package cannot be verified; rebuild the launcher");
            return 1;
        }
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
            // Headless, the log goes to standard output as one line per entry (below) instead.
            LogToConsole = !hostOptions.Headless,
        };
        // Neither needs the window, and opening it keeps the main thread waiting on the display for
        // longer than both take: the embedded host's start and the HTTP stack's first-use costs go
        // beside it instead of after it.
        var sampleStart = settings.MainHost is null
            ? Task.Run(() => EmbeddedDefault.Start(platform, version, settings.DataDirectory))
            : null;
        _ = HttpWarmup.ClientAsync();
        // The launcher's text tables (every text in 35 languages) are built once; the first frame asks for them.
        _ = Task.Run(() => RuntimeHelpers.RunClassConstructor(typeof(HotLanguage).TypeHandle));
        _ = sampleStart?.ContinueWith(started => HttpWarmup.EmbeddedHostAsync(started.Result.VersionFileUrl), TaskContinuationOptions.OnlyOnRanToCompletion);
        SamplePackageHost? sampleHost = null;
        try
        {
            int code = GameHost.Run(hostArgs, (engine, host) =>
            {
                if (host.Headless) engine.Log.MessageReceived += WriteLine;
                LauncherOptions options;
                if (sampleStart is null)
                {
                    options = new LauncherOptions
                    {
                        MainHost = settings.MainHost!,
                        FallbackHost = settings.FallbackHost!,
                        TrustedKeys = settings.TrustedKeys,
                        AllowInsecureHosts = settings.AllowInsecureHosts,
                        PlayMode = settings.PlayMode,
                        EditorBuild = SampleHost.DeveloperBuild.InPlace,
                    };
                }
                else
                {
                    sampleHost = sampleStart.GetAwaiter().GetResult();
                    options = SampleHostOptions(engine, settings, sampleHost);
                }
                Start(engine, options, settings);
            }, engineOptions, title: "Launcher");
            return code;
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

    private static SamplePackageHost? StartedHost(Task<SamplePackageHost>? start)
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
    private static LauncherOptions SampleHostOptions(GameEngine engine, LaunchSettings settings, SamplePackageHost sample)
    {
        engine.Log.Info($"no resource host given: serving the sample package {sample.PackageVersion} at {sample.HostUrl}");
        return new LauncherOptions
        {
            MainHost = sample.HostUrl,
            FallbackHost = sample.HostUrl,
            TrustedKeys = settings.TrustedKeys,
            PlayMode = settings.PlayMode,
            EditorBuild = SampleHost.DeveloperBuild.InPlace,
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

    private static void WriteLine(string message, string stackTrace, LogType type)
    {
        var text = message.Replace("\r", "").Replace("\n", "\\n");
        Console.Out.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} [{Level(type)}] {text}");
    }

    private static string Level(LogType type) => type switch
    {
        LogType.Info => "info",
        LogType.Warning => "warning",
        LogType.Error => "error",
        _ => "exception",
    };
}
