using System.Diagnostics;
using Engine;
using Engine.Ui;
using HotUpdate;
using Operations;
using ResourcePackages.Client;
using ResourcePackages.Format;

namespace Launcher.Tests.Pipeline;

/// <summary>
/// The launcher as the application starts it, headless: its settings, a package system of its own,
/// the launcher's content, and "LanchScene" loaded. It records the states the page would hear and
/// the all-complete events, and a scripted player reads and presses the message box.
/// </summary>
internal sealed class LaunchRig : IDisposable
{
    public const string Box = "MainLoadiingRoot/MessageBox";
    public const string PopGroup = Box + "/PopGroup";
    public const string Content = PopGroup + "/Panel/Content_Text";
    public const string Sure = PopGroup + "/Panel/SureBtn";
    public const string Cancel = PopGroup + "/Panel/CancelBtn";

    private readonly string? _ownedData;
    private readonly List<(LogType Type, string Message)> _log = [];

    public LaunchRig(string host, IReadOnlyList<TrustedKey> keys, string? dataDirectory = null, string appVersion = "1.0.0",
        NetworkReach reach = NetworkReach.ViaLocalArea, PackagePlayMode? playMode = null, string? fallbackHost = null,
        Func<string, string>? editorBuild = null)
    {
        LauncherSetup.ResetProcessState();
        if (dataDirectory is null)
        {
            dataDirectory = Path.Combine(Path.GetTempPath(), "launcher-rig-" + Guid.NewGuid().ToString("N"));
            _ownedData = dataDirectory;
        }
        DataDirectory = dataDirectory;
        Host = new HeadlessHost(new EngineOptions
        {
            LogToConsole = false,
            LogToFile = false,
            Queue = new MainThreadQueue(),
            DataDirectory = dataDirectory,
            Version = appVersion,
            Reachability = reach,
            SystemLanguage = DeviceLanguage.English,
        });
        Engine.Log.MessageReceived += (message, _, type) => _log.Add((type, message));
        Engine.Types.Add(LauncherAssembly.Value);
        Engine.Types.Add(typeof(LaunchRig).Assembly);
        Engine.Content.AddSource(new LauncherContentSource());
        UiSystem.For(Engine);
        Packages = new PackageSystem();
        LauncherSetup.Use(new LauncherOptions { MainHost = host, FallbackHost = fallbackHost ?? host, TrustedKeys = keys, PlayMode = playMode, EditorBuild = editorBuild }, Packages);
        MainEnum.HotUpdateAssetsStateChange += state => States.Add(state);
        LoadingItemBase.AllItemsLoadingCompleteEvent += () => Completions++;
    }

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public PackageSystem Packages { get; }
    public string DataDirectory { get; }
    public List<LoadingState> States { get; } = [];
    public int Completions { get; private set; }

    public IEnumerable<string> LogLines(LogType? type = null) => _log.Where(l => type is null || l.Type == type).Select(l => l.Message);

    public string BundlesFolder => Path.Combine(DataDirectory, "packages", "DefaultPackage", "bundles");

    public void Launch() => Engine.Scenes.LoadScene("LanchScene");

    /// <summary>Runs frames until the condition holds; the package work is real I/O, so the bound is wall-clock time.</summary>
    public void RunUntil(Func<bool> condition, double seconds = 60, string? what = null)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"{what ?? "the condition"} did not come within {seconds} s; log: {string.Join(" | ", _log.Select(l => l.Message).TakeLast(12))}");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    public void RunUntilComplete() => RunUntil(() => Completions > 0, what: "the all-complete event");

    public void RunUntilPrompt() => RunUntil(() => PromptShown, what: "a prompt");

    public bool PromptShown => Host.Find(PopGroup) is { ActiveInHierarchy: true };

    public string PromptText => Host.ReadText(Content);

    public string SureLabel => Host.ReadText(Sure);

    public bool CancelShown => Host.Find(Cancel)!.ActiveInHierarchy;

    public string CancelLabel => Host.ReadText(Cancel);

    /// <summary>Presses a prompt's button as a player would: on the drawn frame, where nothing covers it.</summary>
    public void Press(string button)
    {
        Host.Step();
        Host.ClickButton(button);
        Host.Step();
    }

    public T Item<T>() where T : LoadingItemBase => Host.Component<T>(typeof(T).Name);

    public void Dispose()
    {
        // The client records its stamps in the background after a flush; let that end before the folder goes.
        if (Packages.IsReady) Packages.WhenCacheDurable().Wait(TimeSpan.FromSeconds(30));
        Host.Dispose();
        LauncherSetup.ResetProcessState();
        if (_ownedData is not null)
        {
            try { Directory.Delete(_ownedData, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
