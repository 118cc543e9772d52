/*
 * Reads the bytes of a scene or template file into a flat list of object entries and refuses a
 * malformed file with a SceneDataException naming the place. Parse here and in ObjectTemplate both
 * go through ParseObjects, so the shape is checked before a document is constructed.
 * SceneBuilder.Build later walks Objects in file order, links children to parents by id, looks up
 * the component types and passes the raw field values to a FieldBinder.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// A parsed scene or template file: its objects in file order, each with its components and their
/// raw field values. Parsing checks the file's shape; types and field values are checked when it is
/// built, because a type may come from an assembly added later.
/// </summary>
public class SceneDocument
{
    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    private readonly JsonDocument _json;

    protected SceneDocument(JsonDocument json, string file, string name, List<ObjectEntry> objects)
    {
        _json = json;
        File = file;
        Name = name;
        Objects = objects;
    }

    /// <summary>The file, as named in error messages.</summary>
    public string File { get; }

    /// <summary>The scene's or template's name.</summary>
    public string Name { get; }

    public IReadOnlyList<ObjectEntry> Objects { get; }

    /// <summary>
    /// Id is the written id or, without one, the object's name, so it is never null after parsing.
    /// A null ParentId marks a root, which is what ObjectTemplate counts and SceneBuilder collects.
    /// </summary>
    public sealed record ObjectEntry(string Id, string Name, string? ParentId, bool Active, int Layer, IReadOnlyList<ComponentEntry> Components)
    {
        /// <summary>
        /// The id is shown only when it adds something: name "Enemy" with id "e1" gives object
        /// "Enemy" (id "e1"), while an object without its own id gives just object "Enemy".
        /// </summary>
        public string Describe() => Id == Name ? $"object \"{Name}\"" : $"object \"{Name}\" (id \"{Id}\")";
    }

    /// <summary>
    /// Id stays null when the file gives none, as there is no fallback to the type name. The
    /// JsonElement values are views into the parsed JsonDocument, so that document must not be
    /// disposed while entries are still to be built.
    /// </summary>
    public sealed record ComponentEntry(string? Id, string TypeName, bool Enabled, IReadOnlyList<KeyValuePair<string, JsonElement>> Fields)
    {
        public string Describe() => Id is null ? $"component {TypeName}" : $"component {TypeName} (id \"{Id}\")";
    }

    public static SceneDocument Parse(byte[] bytes, string file, string? name = null)
    {
        var (json, objects) = ParseObjects(bytes, file);
        return new SceneDocument(json, file, name ?? NameFromFile(file), objects);
    }

    /// <summary>
    /// Cuts at the first dot, not the last: "scenes/Main.scene.json" becomes "Main". A name without
    /// a dot, or starting with one, is kept whole, so the result is not cut down to nothing.
    /// </summary>
    protected static string NameFromFile(string file)
    {
        var name = System.IO.Path.GetFileName(file);
        int cut = name.IndexOf('.');
        return cut > 0 ? name[..cut] : name;
    }

    /// <summary>
    /// Returns the parts rather than a document so that ObjectTemplate can count the roots before
    /// it constructs one.
    /// </summary>
    protected static (JsonDocument, List<ObjectEntry>) ParseObjects(byte[] bytes, string file)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        // Editors on some systems start UTF-8 files with a byte-order mark; the JSON reader refuses it.
        var text = bytes.AsMemory();
        if (text.Span.StartsWith(Utf8Bom)) text = text[Utf8Bom.Length..];
        JsonDocument json;
        try
        {
            // The document reads from this memory instead of copying it, so the caller must not
            // change the byte array afterwards. Comments and trailing commas are accepted; nesting
            // deeper than 64 raises a JsonException and is reported as invalid JSON.
            json = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 });
        }
        catch (JsonException ex)
        {
            throw new SceneDataException(file, "", $"not valid JSON {JsonErrors.Describe(ex)}", ex);
        }
        var root = json.RootElement;
        // The kind is tested first because TryGetProperty throws on anything but an object. Other
        // top-level keys are not checked and pass silently.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new SceneDataException(file, "", "the file must be an object with an \"objects\" array");

        var objects = new List<ObjectEntry>();
        // Ordinal comparison matches the builder's id dictionary, so "Root" and "root" are two
        // different ids.
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var componentIds = new HashSet<string>(StringComparer.Ordinal);
        int index = 0;
        foreach (var o in list.EnumerateArray())
        {
            // Until the name has been read, the zero-based position is the only way to point at
            // the entry.
            string where = $"object #{index}";
            if (o.ValueKind != JsonValueKind.Object) throw new SceneDataException(file, where, "an object entry must be a JSON object");
            var objName = RequiredString(file, where, o, "name");
            where = $"object \"{objName}\"";
            CheckKeys(file, where, o, "id", "name", "parent", "active", "layer", "components");
            var id = OptionalString(file, where, o, "id") ?? objName;
            // Because the name stands in for a missing id, two objects named "Enemy" collide here
            // unless at least one has an id of its own.
            if (!ids.Add(id)) throw new SceneDataException(file, where, $"the id \"{id}\" is used twice; give the objects distinct \"id\"s");
            var parent = OptionalString(file, where, o, "parent");
            if (parent is not null && !ids.Contains(parent))
                throw new SceneDataException(file, where, $"parent \"{parent}\" is not an object listed before it");
            bool active = true;
            if (o.TryGetProperty("active", out var a))
            {
                // An explicit null is refused here, whereas for "id" and "parent" it counts as
                // absent.
                if (a.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new SceneDataException(file, where + " > active", "expected true or false");
                active = a.GetBoolean();
            }
            int layer = LayerTable.Default;
            if (o.TryGetProperty("layer", out var l))
            {
                // A string is looked up as a layer name. For a number, TryGetInt32 in the
                // condition already stores the value, hence the empty branch; 2.5, -1 or
                // LayerTable.Count itself falls through to the error.
                if (l.ValueKind == JsonValueKind.String)
                {
                    layer = LayerTable.Lookup(l.GetString());
                    if (layer == LayerTable.NoLayer) throw new SceneDataException(file, where + " > layer", $"no layer named \"{l.GetString()}\"");
                }
                else if (l.ValueKind == JsonValueKind.Number && l.TryGetInt32(out layer) && layer >= 0 && layer < LayerTable.Count) { }
                else throw new SceneDataException(file, where + " > layer", $"expected a layer name or a number from 0 to {LayerTable.Count - 1}");
            }
            var comps = new List<ComponentEntry>();
            if (o.TryGetProperty("components", out var cl))
            {
                if (cl.ValueKind != JsonValueKind.Array) throw new SceneDataException(file, where + " > components", "expected an array");
                int ci = 0;
                foreach (var c in cl.EnumerateArray())
                {
                    var cwhere = $"{where} > component #{ci}";
                    if (c.ValueKind != JsonValueKind.Object) throw new SceneDataException(file, cwhere, "a component entry must be a JSON object");
                    var type = RequiredString(file, cwhere, c, "type");
                    cwhere = $"{where} > component {type}";
                    CheckKeys(file, cwhere, c, "id", "type", "enabled", "fields");
                    var cid = OptionalString(file, cwhere, c, "id");
                    // This sees only the object ids read so far. A component id "A" followed by a
                    // later object "A" passes here and is caught by the loop after all entries are
                    // read.
                    if (cid is not null && (!componentIds.Add(cid) || ids.Contains(cid)))
                        throw new SceneDataException(file, cwhere, $"the id \"{cid}\" is used twice");
                    bool enabled = true;
                    if (c.TryGetProperty("enabled", out var en))
                    {
                        if (en.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new SceneDataException(file, cwhere + " > enabled", "expected true or false");
                        enabled = en.GetBoolean();
                    }
                    var fields = new List<KeyValuePair<string, JsonElement>>();
                    if (c.TryGetProperty("fields", out var f))
                    {
                        if (f.ValueKind != JsonValueKind.Object) throw new SceneDataException(file, cwhere + " > fields", "expected an object of field values");
                        // A list keeps the fields in file order, and a field name written twice
                        // yields two entries.
                        foreach (var p in f.EnumerateObject()) fields.Add(new(p.Name, p.Value));
                    }
                    comps.Add(new ComponentEntry(cid, type, enabled, fields));
                    ci++;
                }
            }
            objects.Add(new ObjectEntry(id, objName, parent, active, layer, comps));
            index++;
        }
        // Object ids and component ids share one namespace, so a reference is never ambiguous.
        foreach (var cid in componentIds)
            if (ids.Contains(cid)) throw new SceneDataException(file, "", $"the id \"{cid}\" names both an object and a component");
        return (json, objects);
    }

    /// <summary>
    /// Makes a misspelt key such as "parnet" an error instead of a silently ignored setting. The
    /// match is case-sensitive, and a newly supported key must also be added to the caller's list.
    /// </summary>
    private static void CheckKeys(string file, string where, JsonElement e, params string[] allowed)
    {
        foreach (var p in e.EnumerateObject())
            if (Array.IndexOf(allowed, p.Name) < 0)
                throw new SceneDataException(file, where, $"unknown key \"{p.Name}\" (allowed: {string.Join(", ", allowed)})");
    }

    private static string RequiredString(string file, string where, JsonElement e, string key)
        => OptionalString(file, where, e, key) ?? throw new SceneDataException(file, where, $"\"{key}\" is missing");

    /// <summary>
    /// Missing and null both return null, so callers can supply a fallback with ??. An empty string
    /// or another kind of value throws instead of falling back.
    /// </summary>
    private static string? OptionalString(string file, string where, JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString()))
            throw new SceneDataException(file, $"{where} > {key}", "expected a non-empty string");
        return v.GetString();
    }
}
