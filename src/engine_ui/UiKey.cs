namespace Engine.Ui;

/// <summary>Keys the UI handles itself.</summary>
public enum UiKey
{
    /// <summary>Escape on a desktop, the Back button on a phone.</summary>
    Back = 0,

    /// <summary>Enter (Return) on a desktop: the default answer of the modal shown.</summary>
    Confirm = 1,
}
