using Engine;
using Engine.Ui;
using Operations;

namespace Launcher.Tests.LauncherUi;

/// <summary>
/// A headless engine with the launcher's content and UI hooked up, the loading interface
/// instantiated and one frame drawn, so a scripted player can press what is on screen. Any error
/// or exception the engine logs fails the test when the host is disposed. The loading page in the
/// template listens to the launcher's static signals, so tests that use this host run in
/// <see cref="Pipeline.LauncherCollection"/>, one at a time, each from a clean launcher state.
/// </summary>
internal sealed class LauncherUiHost : IDisposable
{
    public const string Box = "MainLoadiingRoot/MessageBox";
    public const string PopGroup = Box + "/PopGroup";
    public const string Mask = Box + "/ReconnectingMask";
    public const string Content = PopGroup + "/Panel/Content_Text";
    public const string Sure = PopGroup + "/Panel/SureBtn";
    public const string Cancel = PopGroup + "/Panel/CancelBtn";

    private readonly List<string> _errors = [];

    public LauncherUiHost(DeviceLanguage systemLanguage = DeviceLanguage.English, int width = 1080, int height = 2400, string? template = "MainLoadiingRoot",
        SafeAreaInsets insets = default, string appVersion = "1.0.0", bool withHub = false)
    {
        LauncherSetup.ResetProcessState();
        Host = new HeadlessHost(new EngineOptions
        {
            LogToConsole = false,
            LogToFile = false,
            Queue = new MainThreadQueue(),
            SystemLanguage = systemLanguage,
            ScreenWidth = width,
            ScreenHeight = height,
            SafeAreaInsets = insets,
            Version = appVersion,
        });
        Engine.Log.MessageReceived += (message, _, type) =>
        {
            if (type >= LogType.Error) _errors.Add($"{type}: {message}");
        };
        Engine.Types.Add(LauncherAssembly.Value);
        Engine.Content.AddSource(new LauncherContentSource());
        UiSystem.For(Engine);
        // The hub comes first, as in the launch scene, so the page finds it on its first frame.
        if (withHub) new SceneObject("MainUtility").AddComponent<MainUtility>();
        if (template is not null)
        {
            Engine.Instantiate(Engine.Content.LoadTemplate(template));
            Host.Step();
        }
    }

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public MessageBoxView View => Host.Component<MessageBoxView>(Box);

    public bool IsShown(string path) => Host.Find(path)!.ActiveInHierarchy;

    /// <summary>Shows the request and draws a frame, so the player sees (and can press) the result.</summary>
    public void Show(HotMessageInfo? info)
    {
        MessageBoxView.Instace!.Show(info);
        Host.Step();
    }

    /// <summary>Presses a button as a player would, then lets the frame that follows run.</summary>
    public void Press(string path)
    {
        Host.ClickButton(path);
        Host.Step();
    }

    /// <summary>Errors and exceptions logged so far (delivered on the main thread at the next frame).</summary>
    public IReadOnlyList<string> Errors
    {
        get
        {
            Host.Step();
            return _errors;
        }
    }

    /// <summary>Takes the errors logged so far out of the list, for a test that expects some.</summary>
    public IReadOnlyList<string> TakeErrors()
    {
        var taken = Errors.ToArray();
        _errors.Clear();
        return taken;
    }

    public void Dispose()
    {
        var errors = Errors.ToArray();
        Host.Dispose();
        LauncherSetup.ResetProcessState();
        if (errors.Length > 0) throw new Xunit.Sdk.XunitException("The engine logged: " + string.Join(" | ", errors));
    }
}
