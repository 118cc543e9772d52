using System.Runtime.CompilerServices;
using Engine;
using Engine.Hosting;
using Engine.Ui;
using HotUpdate;
using Launcher;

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
        var outcome = LaunchCommandLine.Read(launcherArgs, Console.Out, Console.Error);
        if (outcome.Settings is not { } settings) return outcome.ExitCode;
        if (DataFolderProblem(settings.DataDirectory) is { } problem)
        {
            Console.Error.WriteLine($"error: the data folder {settings.DataDirectory} cannot be used: {problem}");
            return 1;
        }
        var engineOptions = new EngineOptions
        {
            AppName = AppName,
            DataDirectory = settings.DataDirectory,
            SystemLanguage = settings.SystemLanguage,
            // Headless, the log goes to standard output as one line per entry (below) instead.
            LogToConsole = !hostOptions.Headless,
        };
        IAsyncDisposable? sampleHost = null;
        try
        {
            int code = GameHost.Run(hostArgs, (engine, host) =>
            {
                if (host.Headless) engine.Log.MessageReceived += WriteLine;
                var options = settings.MainHost is null
                    ? StartSampleHost(engine, settings, out sampleHost)
                    : new LauncherOptions
                    {
                        MainHost = settings.MainHost,
                        FallbackHost = settings.FallbackHost!,
                        TrustedKeys = settings.TrustedKeys,
                        AllowInsecureHosts = settings.AllowInsecureHosts,
                        PlayMode = settings.PlayMode,
                        EditorBuild = SampleHost.DeveloperBuild.InPlace,
                    };
                Start(engine, options, settings.ExitWhenLoaded);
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
            sampleHost?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static void Start(GameEngine engine, LauncherOptions options, bool exitWhenLoaded)
    {
        LauncherSetup.Use(options);
        engine.Types.Add(typeof(MainLanch).Assembly);
        engine.Content.AddSource(new LauncherContentSource());
        UiSystem.For(engine).DefaultLanguage = HotLanguage.GetOsLanguage();
        // Until the game's code is handed over, the launch ends here: every loading item is complete.
        LoadingItemBase.AllItemsLoadingCompleteEvent += () =>
        {
            engine.Log.Info("all loading items complete");
            if (exitWhenLoaded) engine.App.Quit();
        };
        engine.Scenes.LoadScene("LanchScene");
    }

    /// <summary>Kept out of line so the sample host's assembly (builder, server) loads only when it is used.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static LauncherOptions StartSampleHost(GameEngine engine, LaunchSettings settings, out IAsyncDisposable? host)
    {
        var sample = EmbeddedDefault.Start(engine, settings.DataDirectory);
        host = sample;
        engine.Log.Info($"no resource host given: serving the sample package {sample.PackageVersion} at {sample.HostUrl}");
        return new LauncherOptions
        {
            MainHost = sample.HostUrl,
            FallbackHost = sample.HostUrl,
            TrustedKeys = [sample.TrustedKey],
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
