namespace Engine;

/// <summary>
/// Files in a folder: "scenes/&lt;name&gt;.scene.json", "templates/&lt;name&gt;.template.json" and
/// "textures/&lt;name&gt;" (the name with its extension).
/// The built-in content that ships with the application is read this way.
/// </summary>
public sealed class FolderContentSource : IContentSource
{
    public FolderContentSource(string root)
    {
        Root = System.IO.Path.GetFullPath(root);
    }

    public string Root { get; }

    public string Label => "built-in content " + Root;

    public static string RelativePath(string name, ContentKind kind) => kind switch
    {
        ContentKind.Scene => $"scenes/{name}.scene.json",
        ContentKind.Template => $"templates/{name}.template.json",
        ContentKind.Texture => $"textures/{name}",
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Not a kind of content."),
    };

    public byte[]? TryRead(string name, ContentKind kind)
    {
        ContentLibrary.CheckName(name);
        var path = System.IO.Path.Combine(Root, RelativePath(name, kind));
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }
}
