using Engine;

namespace Game.View;

/// <summary>
/// Marks the game as started for the launcher. It stores the running application version under the
/// launcher's key, so the launcher's next start compares against the version that actually ran
/// (the launcher itself only writes it after wiping the cache for a new application), and once the
/// battle has drawn its first frame it tells the launcher to take its loading page away.
/// </summary>
public sealed class LaunchRecord : Component
{
    /// <summary>The launcher's preference key for the application version it last saw run.</summary>
    internal const string AppVersionKey = "DownLoadAddressablesManager-Application-version";

    protected override void Created()
    {
        var prefs = Engine.Prefs;
        if (prefs.GetString(AppVersionKey) != Engine.App.Version)
        {
            prefs.SetString(AppVersionKey, Engine.App.Version);
            prefs.Save();
        }
        BattleDirector.FirstFrameShown += OnFirstFrame;
    }

    protected override void Destroyed() => BattleDirector.FirstFrameShown -= OnFirstFrame;

    private void OnFirstFrame(BattleDirector director) => LauncherPage.Dismiss();
}
