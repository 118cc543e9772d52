namespace Engine.Ui;

/// <summary>
/// Marks its object as a modal (a message box, a dialog): while it is the top-most one drawn, the
/// Back key (Escape, the phone's Back button) goes to it and to nothing under it. The modal decides
/// what Back does through <see cref="BackPressed"/>; without a listener it swallows the key.
/// </summary>
public sealed class UiModal : Component
{
    private readonly List<Action> _listeners = [];

    /// <summary>Runs when Back is pressed while this modal is the top-most one drawn.</summary>
    public event Action BackPressed
    {
        add { Engine.CheckThread("UiModal.BackPressed"); ArgumentNullException.ThrowIfNull(value); _listeners.Add(value); }
        remove { Engine.CheckThread("UiModal.BackPressed"); _listeners.Remove(value); }
    }

    internal void RaiseBack()
    {
        // A listener that closes the dialog (deactivating this object) must not stop the others.
        foreach (var listener in _listeners.ToArray())
        {
            try { listener(); }
            catch (Exception ex) { Engine.Log.Exception(ex, $"Back on \"{SceneObject.Path}\""); }
        }
    }
}
