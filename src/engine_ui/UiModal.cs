namespace Engine.Ui;

/// <summary>
/// Marks its object as a modal (a message box, a dialog): while it is the top-most one drawn, the
/// Back key (Escape, the phone's Back button) and Confirm (Enter) go to it and to nothing under it.
/// The modal decides what they do through <see cref="BackPressed"/> and <see cref="ConfirmPressed"/>;
/// without a listener it swallows the key.
/// </summary>
public sealed class UiModal : Component
{
    private readonly List<Action> _listeners = [];
    private readonly List<Action> _confirmListeners = [];

    /// <summary>Runs when Back is pressed while this modal is the top-most one drawn.</summary>
    public event Action BackPressed
    {
        add { Engine.CheckThread("UiModal.BackPressed"); ArgumentNullException.ThrowIfNull(value); _listeners.Add(value); }
        remove { Engine.CheckThread("UiModal.BackPressed"); _listeners.Remove(value); }
    }

    /// <summary>Runs when Confirm (Enter) is pressed while this modal is the top-most one drawn.</summary>
    public event Action ConfirmPressed
    {
        add { Engine.CheckThread("UiModal.ConfirmPressed"); ArgumentNullException.ThrowIfNull(value); _confirmListeners.Add(value); }
        remove { Engine.CheckThread("UiModal.ConfirmPressed"); _confirmListeners.Remove(value); }
    }

    internal void Raise(UiKey key)
    {
        // A listener that closes the dialog (deactivating this object) must not stop the others.
        foreach (var listener in (key == UiKey.Back ? _listeners : _confirmListeners).ToArray())
        {
            try { listener(); }
            catch (Exception ex) { Engine.Log.Exception(ex, $"{key} on \"{SceneObject.Path}\""); }
        }
    }
}
