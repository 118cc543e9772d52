using Engine;

namespace Launcher;

/// <summary>
/// The twenty launcher texts of one language, kept together so that a translator (and a reviewer)
/// reads a language's wording as a whole; <see cref="HotLanguage"/> turns the rows into its
/// per-text tables.
/// </summary>
internal sealed record LauncherTextRow(
    DeviceLanguage Language,
    string AppVersion,
    string ResourceVersion,
    string Preparing,
    string Checking,
    string Fetching,
    string Downloading,
    string Extracting,
    string Loading,
    string LoadingRes,
    string FixGame,
    string ReStart,
    string ReStartContext,
    string FalseContext,
    string Ok,
    string Cancel,
    string FixBtnText,
    string UpdateAppInterrupted,
    string ResourceUpdate,
    string Update,
    string Quit);
