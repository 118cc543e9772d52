namespace Engine;

/// <summary>A template file: a tree of objects with exactly one root, instantiated as often as needed.</summary>
public sealed class ObjectTemplate : SceneDocument
{
    private ObjectTemplate(System.Text.Json.JsonDocument json, string file, string name, List<ObjectEntry> objects)
        : base(json, file, name, objects)
    {
    }

    /// <param name="bytes">The file's bytes (UTF-8 JSON).</param>
    /// <param name="file">The file's name, which every error message starts with.</param>
    /// <param name="name">The template's name; by default the file name up to its first dot.</param>
    public static new ObjectTemplate Parse(byte[] bytes, string file, string? name = null)
    {
        var (json, objects) = ParseObjects(bytes, file);
        int roots = 0;
        foreach (var o in objects) if (o.ParentId is null) roots++;
        if (roots != 1) throw new SceneDataException(file, "", $"a template has exactly one root object, this one has {roots}");
        return new ObjectTemplate(json, file, name ?? NameFromFile(file), objects);
    }
}
