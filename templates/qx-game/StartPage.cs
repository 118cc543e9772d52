using System.Numerics;
using Engine;
using Engine.Ui;

namespace QxGame;

/// <summary>
/// The first scene's page. The scene file places the title and the picture; this adds a button in
/// code, counts its presses in the title, and tells the launcher to take its loading page away once
/// the scene has been drawn.
/// </summary>
public sealed class StartPage : Component
{
    /// <summary>The launcher's preference key for the application version that last ran its game.</summary>
    private const string AppVersionKey = "DownLoadAddressablesManager-Application-version";

    // Set by the scene file (fields marked [Configured]); "= null" says so to the compiler.
    [Configured] private UiCanvas? canvas = null;
    [Configured] private TextLabel? title = null;
    [Configured] private string buttonText = "Press me";

    private string _titleText = "";
    private int _presses;

    protected override void Created()
    {
        if (canvas is null || title is null)
            throw new InvalidOperationException("StartPage needs \"canvas\" and \"title\" set in the scene file, each a { \"ref\": ... } to the scene's own object");
        _titleText = title.Text;
        var button = UiBuilder.Button(canvas.SceneObject, "Button", buttonText, new ColorRgba(0.2f, 0.45f, 0.85f),
            anchor: new Vector2(0.5f, 0.3f), centerOffset: Vector2.Zero, size: new Vector2(320, 96), fontSize: 36);
        button.AddClickListener(OnPressed);
        RememberAppVersion();
        Engine.Log.Info($"{nameof(StartPage)}: title \"{title.Text}\", button \"{buttonText}\", picture from the package");
        // The first frame with this scene is drawn before the routine resumes, so the player never sees an empty screen.
        StartTask(DismissLoadingPageAfterFirstFrame());
    }

    private void OnPressed()
    {
        _presses++;
        title!.Text = $"{_titleText} ({_presses})";
    }

    private System.Collections.IEnumerator DismissLoadingPageAfterFirstFrame()
    {
        yield return Waits.EndOfFrame;
        LauncherPage.Dismiss();
        while (LauncherPage.IsShown) yield return null;
        yield return Waits.EndOfFrame;
        Engine.Log.Info($"{nameof(StartPage)}: on screen, the launcher's loading page has gone");
    }

    /// <summary>
    /// The launcher compares this with the running application's version on its next start: a new
    /// application then starts from an empty cache instead of code built for the old one.
    /// </summary>
    private void RememberAppVersion()
    {
        var prefs = Engine.Prefs;
        if (prefs.GetString(AppVersionKey) == Engine.App.Version) return;
        prefs.SetString(AppVersionKey, Engine.App.Version);
        prefs.Save();
    }
}
