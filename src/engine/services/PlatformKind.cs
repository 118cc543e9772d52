namespace Engine;

/// <summary>The platform the game believes it runs on; the launcher picks its remote folder by it.</summary>
public enum PlatformKind
{
    WindowsApp,
    MacApp,
    LinuxApp,
    IPhoneApp,
    AndroidApp,
    WebApp,
    WindowsEditor,
    MacEditor,
    LinuxEditor,
}
