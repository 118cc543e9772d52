using Engine;

namespace Launcher;

/// <summary>
/// The launcher's own scenes and templates ("LanchScene", "MainLoadiingRoot"), built into the
/// launcher's assembly so that they travel with it: a program or test that adds this source finds
/// them without a content folder beside it. The files live in the <c>data/</c> folders of the
/// launcher's source folders (<c>scenes/&lt;name&gt;.scene.json</c>, <c>templates/&lt;name&gt;.template.json</c>).
/// </summary>
public sealed class LauncherContentSource : IContentSource
{
    private const string Prefix = "launcher-content/";

    public string Label => "launcher assembly";

    public byte[]? TryRead(string name, ContentKind kind)
    {
        ContentLibrary.CheckName(name);
        using var stream = LauncherAssembly.Value.GetManifestResourceStream(Prefix + FolderContentSource.RelativePath(name, kind));
        if (stream is null) return null;
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }
}
