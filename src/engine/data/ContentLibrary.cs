namespace Engine;

/// <summary>
/// Finds scene, template and texture files by name: first the built-in content folder, then the sources added
/// at run time, in the order they were added.
/// </summary>
public sealed class ContentLibrary
{
    private readonly GameEngine _engine;
    private readonly List<IContentSource> _sources = new();

    internal ContentLibrary(GameEngine engine, string builtInRoot)
    {
        _engine = engine;
        BuiltIn = new FolderContentSource(builtInRoot);
        _sources.Add(BuiltIn);
    }

    public FolderContentSource BuiltIn { get; }

    public IReadOnlyList<IContentSource> Sources => _sources;

    /// <summary>Bumped whenever a source is added or removed, so caches of loaded content know to look again.</summary>
    public int Revision { get; private set; }

    public void AddSource(IContentSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _engine.CheckThread("ContentLibrary.AddSource");
        if (!_sources.Contains(source)) _sources.Add(source);
        Revision++;
    }

    public bool RemoveSource(IContentSource source)
    {
        _engine.CheckThread("ContentLibrary.RemoveSource");
        if (source == BuiltIn || !_sources.Remove(source)) return false;
        Revision++;
        return true;
    }

    /// <summary>
    /// The bytes of the file named <paramref name="name"/> of a kind (a texture, for the UI), from the
    /// first source that has it; <paramref name="location"/> names the file and source for messages.
    /// </summary>
    public byte[] LoadBytes(string name, ContentKind kind, out string location)
    {
        (var bytes, location) = Read(name, kind);
        return bytes;
    }

    /// <summary>Loads and checks the template file named <paramref name="name"/>.</summary>
    public ObjectTemplate LoadTemplate(string name)
    {
        var (bytes, file) = Read(name, ContentKind.Template);
        return ObjectTemplate.Parse(bytes, file, name);
    }

    /// <summary>Loads and checks the scene file named <paramref name="name"/>.</summary>
    public SceneDocument LoadScene(string name)
    {
        var (bytes, file) = Read(name, ContentKind.Scene);
        return SceneDocument.Parse(bytes, file, name);
    }

    public bool Has(string name, ContentKind kind)
    {
        CheckName(name);
        foreach (var s in _sources)
            if (s.TryRead(name, kind) is not null) return true;
        return false;
    }

    private (byte[] Bytes, string File) Read(string name, ContentKind kind)
    {
        CheckName(name);
        _engine.CheckThread("ContentLibrary.Load");
        foreach (var s in _sources)
        {
            var bytes = s.TryRead(name, kind);
            if (bytes is not null) return (bytes, $"{FolderContentSource.RelativePath(name, kind)} ({s.Label})");
        }
        throw new SceneDataException(FolderContentSource.RelativePath(name, kind), "",
            $"no {kind.ToString().ToLowerInvariant()} named \"{name}\" in any content source");
    }

    /// <summary>
    /// Content names are plain names: no folders, no "..", nothing that could lead a source outside its root.
    /// </summary>
    public static void CheckName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        bool ok = name.Length is > 0 and <= 128 && name != "." && name != "..";
        foreach (char ch in name)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' or '.' or ' ')) { ok = false; break; }
        if (!ok || name.StartsWith('.') || name.EndsWith(' '))
            throw new ArgumentException($"\"{name}\" is not a content name: use letters, digits, '_', '-', '.' and spaces, no folders.", nameof(name));
    }
}
