using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Small typed key-value settings (strings, ints, floats) kept in one JSON file. Changes live in memory
/// until <see cref="Save"/>, which replaces the file atomically. A file that cannot be read back is
/// never overwritten in place: it is moved aside as "&lt;name&gt;.damaged-&lt;timestamp&gt;", logged, and
/// the store starts empty.
/// </summary>
public sealed class PreferenceStore
{
    private enum Kind { String, Int, Float }

    private readonly Dictionary<string, (Kind Kind, string? S, int I, float F)> _values = new(StringComparer.Ordinal);
    private readonly EngineLog _log;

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

    public void DeleteKey(string key) => _values.Remove(Key(key));

    public void DeleteAll() => _values.Clear();

    public string GetString(string key, string defaultValue = "")
        => _values.TryGetValue(Key(key), out var v) && v.Kind == Kind.String ? v.S! : defaultValue;

    public int GetInt(string key, int defaultValue = 0)
        => _values.TryGetValue(Key(key), out var v) && v.Kind == Kind.Int ? v.I : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
        => _values.TryGetValue(Key(key), out var v) && v.Kind == Kind.Float ? v.F : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _values[Key(key)] = (Kind.String, value, 0, 0);
    }

    public void SetInt(string key, int value) => _values[Key(key)] = (Kind.Int, null, value, 0);

    public void SetFloat(string key, float value) => _values[Key(key)] = (Kind.Float, null, 0, value);

    /// <summary>
    /// Writes every value to a temporary file beside the store, flushes it to the disk, then renames it
    /// over the store, so a crash leaves either the old or the new file, never a torn one.
    /// </summary>
    public void Save()
    {
        var root = new JsonObject();
        foreach (var (key, v) in _values)
        {
            root[key] = v.Kind switch
            {
                Kind.String => new JsonObject { ["string"] = v.S },
                Kind.Int => new JsonObject { ["int"] = v.I },
                // Floats go as their shortest round-trip text, so NaN and infinities survive too.
                _ => new JsonObject { ["float"] = v.F.ToString("R", CultureInfo.InvariantCulture) },
            };
        }
        var bytes = Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        var dir = System.IO.Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(dir);
        var temp = FilePath + ".tmp-" + Environment.ProcessId;
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            DirectorySync.Flush(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw new IOException($"Preference store {FilePath} could not be saved ({ex.Message}); the previous file is unchanged.", ex);
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        string problem;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            if (TryParse(bytes, out problem)) return;
        }
        catch (IOException ex)
        {
            // An unreadable file is left where it is: it may be readable next time.
            _log.Error($"Preference store {FilePath} cannot be read ({ex.Message}); starting empty without touching it.");
            return;
        }
        _values.Clear();
        var aside = $"{FilePath}.damaged-{DateTime.UtcNow:yyyyMMdd'T'HHmmssfff'Z'}";
        try
        {
            File.Move(FilePath, aside, overwrite: false);
            DamagedCopyPath = aside;
            _log.Error($"Preference store {FilePath} is damaged ({problem}); it was kept as {aside} and the store starts empty.");
        }
        catch (IOException ex)
        {
            _log.Error($"Preference store {FilePath} is damaged ({problem}) and could not be moved aside ({ex.Message}); the store starts empty and the next save replaces it.");
        }
    }

    private bool TryParse(byte[] bytes, out string problem)
    {
        JsonNode? node;
        try { node = JsonNode.Parse(bytes); }
        catch (JsonException ex) { problem = "not valid JSON: " + ex.Message; return false; }
        if (node is not JsonObject root) { problem = "the top level is not an object"; return false; }
        var loaded = new Dictionary<string, (Kind, string?, int, float)>(StringComparer.Ordinal);
        foreach (var (key, entry) in root)
        {
            if (entry is not JsonObject e || e.Count != 1) { problem = $"entry \"{key}\" is not a single typed value"; return false; }
            var (kind, value) = e.First();
            try
            {
                switch (kind)
                {
                    case "string": loaded[key] = (Kind.String, value!.GetValue<string>(), 0, 0); break;
                    case "int": loaded[key] = (Kind.Int, null, value!.GetValue<int>(), 0); break;
                    case "float":
                        if (!float.TryParse(value!.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
                        { problem = $"entry \"{key}\" holds no float"; return false; }
                        loaded[key] = (Kind.Float, null, 0, f);
                        break;
                    default: problem = $"entry \"{key}\" has unknown kind \"{kind}\""; return false;
                }
            }
            catch (Exception ex) when (ex is InvalidOperationException or FormatException or NullReferenceException)
            {
                problem = $"entry \"{key}\" has a value of the wrong kind";
                return false;
            }
        }
        foreach (var (k, v) in loaded) _values[k] = v;
        problem = "";
        return true;
    }

    private static string Key(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
