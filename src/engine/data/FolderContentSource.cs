namespace Engine;

/// <summary>
/// Files in a folder: "scenes/&lt;name&gt;.scene.json" and "templates/&lt;name&gt;.template.json".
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

    public static string RelativePath(string name, ContentKind kind)
        => kind == ContentKind.Scene ? $"scenes/{name}.scene.json" : $"templates/{name}.template.json";

    public byte[]? TryRead(string name, ContentKind kind)
    {
        ContentLibrary.CheckName(name);
        var path = System.IO.Path.Combine(Root, RelativePath(name, kind));
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }
}
