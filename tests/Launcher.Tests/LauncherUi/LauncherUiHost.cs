using Engine;
using Engine.Ui;
using Operations;

namespace Launcher.Tests.LauncherUi;

/// <summary>
/// A headless engine with the launcher's content and UI hooked up, the loading interface
/// instantiated and one frame drawn, so a scripted player can press what is on screen. Any error
/// or exception the engine logs fails the test when the host is disposed.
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

    public LauncherUiHost(DeviceLanguage systemLanguage = DeviceLanguage.English, int width = 1080, int height = 2400, string? template = "MainLoadiingRoot")
    {
        Host = new HeadlessHost(new EngineOptions
        {
            LogToConsole = false,
            LogToFile = false,
            Queue = new MainThreadQueue(),
            SystemLanguage = systemLanguage,
            ScreenWidth = width,
            ScreenHeight = height,
        });
        Engine.Log.MessageReceived += (message, _, type) =>
        {
            if (type >= LogType.Error) _errors.Add($"{type}: {message}");
        };
        Engine.Types.Add(LauncherAssembly.Value);
        Engine.Content.AddSource(new LauncherContentSource());
        UiSystem.For(Engine);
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

    public void Dispose()
    {
        var errors = Errors.ToArray();
        Host.Dispose();
        if (errors.Length > 0) throw new Xunit.Sdk.XunitException("The engine logged: " + string.Join(" | ", errors));
    }
}
