using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using DurableIo;

namespace Engine;

/// <summary>
/// Small typed key-value settings (strings, ints, floats) kept in one UTF-8 JSON file. Changes live
/// in memory until <see cref="Save"/>, which replaces the file atomically. The store belongs to the
/// thread that opened it (the engine's main thread), like the rest of the game state.
/// <para>
/// A file that cannot be read back is never overwritten in place: it is moved aside as
/// "&lt;name&gt;.damaged-&lt;timestamp&gt;" and logged. When only some entries are bad, the good ones are
/// kept and written back at once, each bad entry is logged, and the original stays aside.
/// </para>
/// </summary>
public sealed class PreferenceStore
{
    private enum Kind { String, Int, Float }

    private readonly Dictionary<string, (Kind Kind, string? S, int I, float F)> _values = NewTable();
    private readonly EngineLog _log;
    private readonly ThreadOwner _owner = ThreadOwner.OfCallingThread;

    public PreferenceStore(string filePath, EngineLog log)
    {
        FilePath = System.IO.Path.GetFullPath(filePath);
        _log = log;
        Load();
    }

    public string FilePath { get; }

    /// <summary>Where the last damaged file was moved, if one was found at load.</summary>
    public string? DamagedCopyPath { get; private set; }

    public bool HasKey(string key) => _values.ContainsKey(Key(key));

    public void DeleteKey(string key)
    {
        _owner.Check("PreferenceStore.DeleteKey");
        _values.Remove(Key(key));
    }

    public void DeleteAll()
    {
        _owner.Check("PreferenceStore.DeleteAll");
        _values.Clear();
    }

    public string GetString(string key, string defaultValue = "")
        => _values.TryGetValue(Key(key), out var v) && v.Kind == Kind.String ? v.S! : defaultValue;

    public int GetInt(string key, int defaultValue = 0)
        => _values.TryGetValue(Key(key), out var v) && v.Kind == Kind.Int ? v.I : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
        => _values.TryGetValue(Key(key), out var v) && v.Kind == Kind.Float ? v.F : defaultValue;

    /// <summary>Stores a text. A lone surrogate (half of a character) cannot be written as UTF-8 and is refused.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _owner.Check("PreferenceStore.SetString");
        CheckText(value, nameof(value));
        _values[NewKey(key)] = (Kind.String, value, 0, 0);
    }

    public void SetInt(string key, int value)
    {
        _owner.Check("PreferenceStore.SetInt");
        _values[NewKey(key)] = (Kind.Int, null, value, 0);
    }

    public void SetFloat(string key, float value)
    {
        _owner.Check("PreferenceStore.SetFloat");
        _values[NewKey(key)] = (Kind.Float, null, 0, value);
    }

    /// <summary>
    /// Writes every value to the file whole (see <see cref="AtomicFile"/>): a crash or a failed save
    /// leaves the previous file as it was. A failed save throws <see cref="IOException"/>.
    /// </summary>
    public void Save()
    {
        _owner.Check("PreferenceStore.Save");
        var bytes = Encoding.UTF8.GetBytes(Serialize());
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(FilePath)!);
            AtomicFile.Write(FilePath, bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Preference store {FilePath} could not be saved ({ex.Message}); the previous file is unchanged.", ex);
        }
    }

    // Written by hand rather than by the JSON library, whose encoders escape every character beyond
    // the basic plane (and, by default, every non-ASCII one): a text is stored as its own UTF-8.
    private string Serialize()
    {
        var text = new StringBuilder("{");
        bool first = true;
        foreach (var (key, v) in _values)
        {
            text.Append(first ? "\n  " : ",\n  ");
            first = false;
            AppendString(text, key);
            text.Append(": { ");
            switch (v.Kind)
            {
                case Kind.String: text.Append("\"string\": "); AppendString(text, v.S!); break;
                case Kind.Int: text.Append("\"int\": ").Append(v.I.ToString(CultureInfo.InvariantCulture)); break;
                // Floats go as their shortest round-trip text, so NaN and infinities survive too.
                default: text.Append("\"float\": "); AppendString(text, v.F.ToString("R", CultureInfo.InvariantCulture)); break;
            }
            text.Append(" }");
        }
        return text.Append(first ? "}\n" : "\n}\n").ToString();
    }

    private static void AppendString(StringBuilder text, string value)
    {
        text.Append('"');
        foreach (char ch in value)
        {
            switch (ch)
            {
                case '"': text.Append("\\\""); break;
                case '\\': text.Append("\\\\"); break;
                case '\n': text.Append("\\n"); break;
                case '\r': text.Append("\\r"); break;
                case '\t': text.Append("\\t"); break;
                case < ' ': text.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture)); break;
                default: text.Append(ch); break;
            }
        }
        text.Append('"');
    }

    /// <summary>
    /// Pays the JSON reader's first use (its types loaded, its generic code compiled), on any thread
    /// and with no store or file: a program can do it on a worker while its window opens, so the first
    /// store's load on the main thread does not take some 3 ms before the first frame.
    /// </summary>
    public static void WarmUpReading()
    {
        var values = NewTable();
        TryParse("""{ "s": { "string": "v" }, "i": { "int": 1 }, "f": { "float": "0.5" } }"""u8.ToArray(), values, [], out _);
        _ = values.TryGetValue("s", out _);
    }

    private static Dictionary<string, (Kind Kind, string? S, int I, float F)> NewTable() => new(StringComparer.Ordinal);

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (IOException ex)
        {
            // An unreadable file is left where it is: it may be readable next time.
            _log.Error($"Preference store {FilePath} cannot be read ({ex.Message}); starting empty without touching it.");
            return;
        }
        var bad = new List<string>();
        if (!TryParse(bytes, _values, bad, out var problem))
        {
            _values.Clear();
            if (MoveAside(problem)) _log.Error($"Preference store {FilePath} is damaged ({problem}); it was kept as {DamagedCopyPath} and the store starts empty.");
            return;
        }
        if (bad.Count == 0) return;
        foreach (var entry in bad) _log.Error($"Preference store {FilePath}: {entry}; that entry is dropped.");
        if (!MoveAside($"{bad.Count} bad entries")) return;
        try
        {
            Save();
            _log.Error($"Preference store {FilePath} had {bad.Count} bad entries; the file as it was is kept as {DamagedCopyPath} and the {_values.Count} good entries were written back.");
        }
        catch (IOException ex)
        {
            _log.Error($"Preference store {FilePath} had {bad.Count} bad entries (the file is kept as {DamagedCopyPath}); the good entries are kept in memory but could not be written back: {ex.Message}");
        }
    }

    private bool MoveAside(string problem)
    {
        var aside = $"{FilePath}.damaged-{DateTime.UtcNow:yyyyMMdd'T'HHmmssfff'Z'}";
        try
        {
            File.Move(FilePath, aside, overwrite: false);
            DamagedCopyPath = aside;
            return true;
        }
        catch (IOException ex)
        {
            _log.Error($"Preference store {FilePath} is damaged ({problem}) and could not be moved aside ({ex.Message}); the next save replaces it.");
            return false;
        }
    }

    /// <summary>False when the file as a whole is unusable; otherwise the good entries are loaded and the bad ones listed.</summary>
    private static bool TryParse(byte[] bytes, Dictionary<string, (Kind Kind, string? S, int I, float F)> values, List<string> bad, out string problem)
    {
        // Editors on some systems start UTF-8 files with a byte-order mark; it is not part of the JSON.
        ReadOnlySpan<byte> json = bytes;
        if (json.StartsWith("\uFEFF"u8)) json = json[3..];
        JsonObject? root;
        KeyValuePair<string, JsonNode?>[] entries;
        try
        {
            root = JsonNode.Parse(json) as JsonObject;
            entries = root?.ToArray() ?? [];
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException or InvalidOperationException)
        {
            problem = "not valid JSON: " + ex.Message;
            return false;
        }
        if (root is null) { problem = "the top level is not an object"; return false; }
        foreach (var (key, entry) in entries)
        {
            if (!HasLoneSurrogate(key) && TryReadEntry(entry) is { } value) values[key] = value;
            else bad.Add($"entry \"{key}\" is not a single value of kind string, int or float");
        }
        problem = "";
        return true;
    }

    private static (Kind, string?, int, float)? TryReadEntry(JsonNode? entry)
    {
        // An escaped half of a character ("\ud800") cannot even be read as a string.
        try { return ReadEntry(entry); }
        catch (InvalidOperationException) { return null; }
    }

    private static (Kind, string?, int, float)? ReadEntry(JsonNode? entry)
    {
        if (entry is not JsonObject e || e.Count != 1) return null;
        var (kind, value) = e.First();
        if (value is not JsonValue v) return null;
        switch (kind)
        {
            case "string" when v.TryGetValue<string>(out var s) && !HasLoneSurrogate(s): return (Kind.String, s, 0, 0);
            case "int" when v.TryGetValue<int>(out var i): return (Kind.Int, null, i, 0);
            case "float" when v.TryGetValue<string>(out var f)
                && float.TryParse(f, NumberStyles.Float, CultureInfo.InvariantCulture, out var number): return (Kind.Float, null, 0, number);
            default: return null;
        }
    }

    private static string Key(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }

    private static string NewKey(string key)
    {
        CheckText(Key(key), nameof(key));
        return key;
    }

    private static bool HasLoneSurrogate(string text)
    {
        try { CheckText(text, nameof(text)); return false; }
        catch (ArgumentException) { return true; }
    }

    private static void CheckText(string text, string name)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (!char.IsSurrogate(text[i])) continue;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            throw new ArgumentException($"The text holds a lone surrogate (U+{(int)text[i]:X4}) at index {i}, half of a character that cannot be stored; it would come back as U+FFFD.", name);
        }
    }
}
