using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ZoHost.Engine;

/// <summary>
/// Stored preferences: ints, floats and strings by key, kept in one JSON file in the
/// persistent data folder. Read on first use; written by <see cref="Save"/> (and on quit)
/// through a temporary file of this process and a rename, so a crash never leaves half a file.
/// The first store to read takes an advisory lock on the folder and keeps it while its world
/// lives; a second player on the same folder reads the preferences but never writes them (it
/// says so once in the log), so two players never overwrite each other's file.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    public const string FileName = "prefs.json";

    private readonly AppSettings _app;
    // Save may be called from another thread (a signal on the way out) while the game sets values.
    private readonly object _gate = new();
    private Dictionary<string, object>? _values;
    private bool _dirty;
    private FolderLock? _lock;
    private bool _readOnly;

    public PreferenceStore(AppSettings app) => _app = app;

    public string FilePath => Path.Combine(_app.persistentDataPath, FileName);

    /// <summary>True when another player holds the persistent data folder: changes are kept in memory only.</summary>
    public bool IsReadOnly
    {
        get
        {
            _ = Values;
            return _readOnly;
        }
    }

    private Dictionary<string, object> Values
    {
        get
        {
            if (_values != null) return _values;
            lock (_gate) return _values ??= Load();
        }
    }

    private void TakeFolder()
    {
        var folder = _app.persistentDataPath;
        try
        {
            Directory.CreateDirectory(folder);
            _lock = FolderLock.TryTake(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Saving will most likely fail too, and say why then.
            EngineLog.Warning($"stored preferences: {e.Message}; they are used without a lock on the folder");
            return;
        }
        if (_lock != null) return;
        _readOnly = true;
        EngineLog.Warning($"stored preferences are read-only in this run: another player is using the persistent data folder {folder}; changes made now are not saved");
    }

    private Dictionary<string, object> Load()
    {
        TakeFolder();
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        var path = FilePath;
        if (!File.Exists(path)) return values;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                       ?? throw new JsonException("the file does not hold a JSON object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject entry || entry.Count != 1)
                    throw new JsonException($"entry '{key}' is not {{\"int\"|\"float\"|\"string\": value}}");
                var (kind, v) = entry.First();
                if (v == null) throw new JsonException($"entry '{key}' has no value");
                values[key] = kind switch
                {
                    "int" => v.GetValue<int>(),
                    "float" => ReadFloat(key, v),
                    "string" => v.GetValue<string>(),
                    _ => throw new JsonException($"entry '{key}' has unknown kind '{kind}'"),
                };
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            EngineLog.Warning($"stored preferences in {path} are unreadable and were ignored ({e.Message}); the file stays until preferences are next changed and saved");
            values.Clear();
        }
        return values;
    }

    // JSON has no NaN or infinities; they are kept as the names .NET prints for them.
    private static readonly string[] NonFiniteNames =
        { float.NaN.ToString(CultureInfo.InvariantCulture), float.PositiveInfinity.ToString(CultureInfo.InvariantCulture),
          float.NegativeInfinity.ToString(CultureInfo.InvariantCulture) };

    private static JsonNode WriteFloat(float f) =>
        float.IsFinite(f) ? JsonValue.Create(f) : JsonValue.Create(f.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// A string is accepted only if it is one of the three non-finite names; "1.5" in quotes is
    /// rejected, which makes the whole file unreadable.
    /// </summary>
    private static float ReadFloat(string key, JsonNode v)
    {
        if (v.GetValueKind() != JsonValueKind.String) return v.GetValue<float>();
        var text = v.GetValue<string>();
        if (!NonFiniteNames.Contains(text)) throw new JsonException($"entry '{key}' has the float \"{text}\"");
        return float.Parse(text, CultureInfo.InvariantCulture);
    }

    public bool HasKey(string key) => Values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        lock (_gate)
            if (Values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            Values.Clear();
            _dirty = true;
        }
    }

    /// <summary>
    /// A key holding another kind counts as missing: after SetFloat("a", 3f), GetInt("a", 7)
    /// returns 7. No conversion is made.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void SetString(string key, string value) => Set(key, value ?? "");

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            Values[key] = value;
            _dirty = true;
        }
    }

    /// <summary>
    /// Writes the preferences to disk if anything changed since the last save (not while
    /// <see cref="IsReadOnly"/>). A failed write leaves the file as it was and no temporary file.
    /// </summary>
    public void Save()
    {
        lock (_gate)
        {
            if (!_dirty && File.Exists(FilePath)) return;
            if (_values == null && !_dirty) return;
            if (IsReadOnly) return;
            var root = new JsonObject();
            foreach (var (key, v) in Values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                root[key] = v switch
                {
                    int i => new JsonObject { ["int"] = i },
                    float f => new JsonObject { ["float"] = WriteFloat(f) },
                    _ => new JsonObject { ["string"] = (string)v },
                };
            }
            var path = FilePath;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = $"{path}.{Environment.ProcessId}.tmp";
            try
            {
                using (var file = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                    file.Write(JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true }));
                File.Move(tmp, path, overwrite: true);
            }
            catch
            {
                // A full disk is the usual cause: the temporary file would only take more space.
                try { File.Delete(tmp); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                throw;
            }
            _dirty = false;
        }
    }

    /// <summary>Lets go of the persistent data folder (the world ends); nothing is saved.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _lock?.Dispose();
            _lock = null;
        }
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Values.Count} preferences at {FilePath}");
}
