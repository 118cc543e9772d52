namespace Launcher;

/// <summary>
/// One prompt for <see cref="MessageBoxView"/>. A new record asks for nothing (type
/// <see cref="DialogType.None"/>); callers fill in the fields they need.
/// </summary>
public sealed class HotMessageInfo
{
    public DialogType dialogType;

    /// <summary>The message itself.</summary>
    public string? content;

    /// <summary>Cancel label. The empty text hides the cancel button; absent keeps it with the default label.</summary>
    public string? cancelStr;

    /// <summary>Confirm label; absent or empty gives the default label.</summary>
    public string? sureStr;

    public Action? cancelCallback;

    public Action? sureCallback;
}
