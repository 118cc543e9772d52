using System.Collections;
using Engine;
using HotUpdate;

namespace Launcher;

/// <summary>
/// The service hub: small frame tasks for the launcher's other parts, null-safe event posting, the
/// flags the launcher's pages share, and quitting. Its object survives scene changes, so it serves
/// the game's first scene too, until the loading page destroys it.
/// </summary>
public sealed class MainUtility : Component
{
    /// <summary>The most recently created hub; never cleared. Test it with <see cref="Component.Exists"/>.</summary>
    public static MainUtility? Instance;

    private static readonly string DebugTable = "Hot Update";
    private static readonly bool enAbleLog = false;

    /// <summary>Shared waits: they hold no per-task state, so every task may yield the same one.</summary>
    public static readonly EndOfFrameWait WaitForEndOfFrame = Waits.EndOfFrame;
    public static readonly SecondsWait WaitForOneSecond = new(1f);
    /// <summary>A quarter second.</summary>
    public static readonly SecondsWait WaitForTwnSecond = new(0.25f);

    private bool allowSceneActivation;

    /// <summary>Set false by the loading page when it starts; the launcher never reads it.</summary>
    public bool AllowSceneActivation
    {
        get => allowSceneActivation;
        set => allowSceneActivation = value;
    }

    /// <summary>True while a repair or a cache clearing after an application change is under way.</summary>
    public bool IsFixGame { get; set; }

    public bool IsUseRemoteAssets => true;

    protected override void Created()
    {
        SceneObject.KeepAcrossScenes();
        if (MainEnum.bDebugClient) Engine.Log.MessageReceived += ShowExceptionBox;
        Instance = this;
    }

    protected override void Destroyed()
    {
        if (MainEnum.bDebugClient) Engine.Log.MessageReceived -= ShowExceptionBox;
    }

    /// <summary>Runs the action at the end of the current frame, after drawing.</summary>
    public void DoNextFrame(Action? action)
    {
        if (action is null)
        {
            Engine.Log.Warning("DoNextFrame: Callback is null.");
            return;
        }
        if (!Exists(Instance)) return;
        Instance!.StartTask(WaitThenRun(action, WaitForEndOfFrame));
    }

    /// <summary>Runs the action after the wait; no task when no hub exists.</summary>
    public FrameTask? DoWait(Action? action, object wait)
    {
        if (!Exists(Instance)) return null;
        return Instance!.StartTask(WaitThenRun(action, wait));
    }

    /// <summary>Runs the action after <paramref name="seconds"/>, only if <paramref name="owner"/> still exists then.</summary>
    public FrameTask? DoWait(Action? action, float seconds, Component? owner)
    {
        if (!Exists(Instance)) return null;
        return Instance!.StartTask(WaitThenRun(() =>
        {
            if (Exists(owner)) action?.Invoke();
        }, new SecondsWait(seconds)));
    }

    private static IEnumerator WaitThenRun(Action? action, object wait)
    {
        yield return wait;
        var run = action;
        action = null;
        run?.Invoke();
    }

    /// <summary>Invokes the signal when it has subscribers. A subscriber's error is not caught.</summary>
    public void SafePostEvent(Action? signal) => signal?.Invoke();

    public void SafePostEvent<T>(Action<T>? signal, T argument) => signal?.Invoke(argument);

    /// <summary>Stores the value and posts it, unless the field already holds an equal value.</summary>
    public void SetValueAndSendChangeEvent<T>(T newValue, ref T field, Action<T>? changed)
    {
        if (SameValue(newValue, field)) return;
        field = newValue;
        SafePostEvent(changed, newValue);
    }

    public void SetValueAndSendChangeEvent<T>(T newValue, ref T field, Action? changed)
    {
        if (SameValue(newValue, field)) return;
        field = newValue;
        SafePostEvent(changed);
    }

    // The new value's own equality decides; float.Equals counts NaN as equal to NaN.
    private static bool SameValue<T>(T newValue, T field) => newValue is null ? field is null : newValue.Equals(field);

    /// <summary>A tagged line at error level, while the debug log is switched on.</summary>
    public static void HotDebug(object? message)
    {
        if (!enAbleLog) return;
        GameEngine.Current.Log.Error(DebugTable + " " + (message?.ToString() ?? ""));
    }

    /// <summary>Saves the preference store, then quits.</summary>
    public void ApplicationQuit() => SaveAndQuit(Engine);

    /// <summary>
    /// A store that cannot be written must not keep the player from leaving: the failure is logged and
    /// the application still quits, with the previous store file intact.
    /// </summary>
    internal static void SaveAndQuit(GameEngine engine)
    {
        try
        {
            engine.Prefs.Save();
        }
        catch (IOException ex)
        {
            engine.Log.Error(ex.Message);
        }
        engine.App.Quit();
    }

    /// <summary>
    /// The dead end of the update pipeline: one "Restart App" button that saves the preference store
    /// and quits (there is no way on from here without a new start).
    /// </summary>
    internal static void ShowRestartPrompt(GameEngine engine, string content) =>
        MessageBoxView.Instace?.Show(new HotMessageInfo
        {
            dialogType = DialogType.Pop,
            content = content,
            sureStr = HotLanguage.GetLocalized(HotLanguage.Btn_ReStartMap),
            cancelStr = "",
            sureCallback = () => SaveAndQuit(engine),
        });

    /// <summary>The debug client's exception box: every exception in the engine log opens a prompt that reloads the launch scene.</summary>
    internal void ShowExceptionBox(string message, string stackTrace, LogType type)
    {
        if (type != LogType.Exception) return;
        var engine = Engine;
        var info = new HotMessageInfo
        {
            dialogType = DialogType.Pop,
            content = message + "\n" + stackTrace,
            sureCallback = () => engine.Scenes.LoadSceneAsync("LanchScene"),
            sureStr = HotLanguage.GetLocalized(HotLanguage.Btn_ReStartMap),
            cancelStr = "",
        };
        if (Exists(MessageBoxView.Instace)) MessageBoxView.Instace!.Show(info);
    }
}
