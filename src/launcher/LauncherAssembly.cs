namespace Launcher;

/// <summary>Anchor for finding the launcher's assembly (its built-in scenes and templates travel with it).</summary>
internal static class LauncherAssembly
{
    internal static System.Reflection.Assembly Value => typeof(LauncherAssembly).Assembly;
}
