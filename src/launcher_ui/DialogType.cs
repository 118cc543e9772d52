namespace Launcher;

/// <summary>What a <see cref="HotMessageInfo"/> asks the message box to show.</summary>
public enum DialogType
{
    /// <summary>Nothing is shown.</summary>
    None = 0,

    /// <summary>Raises the reconnecting cover; the dialog, if open, stays as it is.</summary>
    Reconnect = 1,

    /// <summary>The dialog with a content text, a confirm button and an optional cancel button.</summary>
    Pop = 2,
}
