using Engine;

namespace Launcher;

/// <summary>Layer numbers and a guarded activation, offered to the downloaded game.</summary>
public static class MainUtil
{
    public static readonly int DefaultLayer = LayerTable.Lookup("Default");
    public static readonly int UILayer = LayerTable.Lookup("UI");
    public static readonly int UIHideLayer = LayerTable.Lookup("UI_Hide");

    /// <summary>Changes the object's own flag only when it differs, so a no-op runs no callbacks.</summary>
    public static void SetActiveOptimized(SceneObject obj, bool active)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.ActiveSelf != active) obj.SetActive(active);
    }
}
