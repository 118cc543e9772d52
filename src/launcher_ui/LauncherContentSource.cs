using Engine;
using Engine.Ui;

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

    /// <summary>
    /// Work for a worker while the window opens: the pictures the loading page shows are decoded
    /// (its first frame takes them as they are, <see cref="UiTexture.DecodeAhead"/>), and the
    /// launcher's scene and template files parsed once, which compiles the reading of them before the
    /// main thread builds "LanchScene". Nothing of the engine is touched.
    /// </summary>
    public static void PrepareFirstPage()
    {
        var assembly = LauncherAssembly.Value;
        foreach (var resource in assembly.GetManifestResourceNames())
        {
            if (!resource.StartsWith(Prefix, StringComparison.Ordinal)) continue;
            var relative = resource[Prefix.Length..];
            using var stream = assembly.GetManifestResourceStream(resource)!;
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            try
            {
                if (relative.StartsWith("textures/", StringComparison.Ordinal)) UiTexture.DecodeAhead(bytes);
                else if (relative.EndsWith(".scene.json", StringComparison.Ordinal)) SceneDocument.Parse(bytes, relative);
                else if (relative.EndsWith(".template.json", StringComparison.Ordinal)) ObjectTemplate.Parse(bytes, relative);
            }
            catch (SceneDataException)
            {
                // A broken file is reported when the engine loads it.
            }
        }
    }
}
