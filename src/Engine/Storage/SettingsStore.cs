using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The key-value settings store: a flat map from a text key to either a 32-bit integer or a text.
/// Backed by one JSON object in a file; <see cref="Flush"/> replaces that file atomically, so a crash
/// at any moment leaves either the previous or the new complete file on disk.
/// </summary>
/// <remarks>
/// Reads never fail: a missing key, or a key that holds the other kind of value, yields the caller's default.
/// A file that cannot be read or parsed is moved aside (never deleted) and the store starts empty.
/// </remarks>
public sealed class SettingsStore
{
    private readonly object _gate = new();
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    /// <summary>The store the running game reads and writes; set by the runtime.</summary>
    public static SettingsStore? Current { get; set; }

    /// <summary>Full path of the backing file.</summary>
    public string FilePath { get; }

    /// <summary>Path of the temporary file a flush writes before it replaces <see cref="FilePath"/>.</summary>
    public string TempPath => FilePath + ".tmp";

    /// <summary>True when values changed since the last successful flush (or load).</summary>
    public bool HasUnsavedChanges { get { lock (_gate) return _dirty; } }

    /// <summary>Opens the store backed by <paramref name="path"/> and loads it; a missing file means an empty store.</summary>
    public SettingsStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
        Load();
    }

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or text.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    /// <summary>Stores an integer under <paramref name="key"/>, replacing any value of either kind.</summary>
    public void SetInt(string key, int value) => Set(key, value);

    /// <summary>The text under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or an integer.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    /// <summary>Stores a text under <paramref name="key"/> unchanged, replacing any value of either kind.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    /// <summary>Whether <paramref name="key"/> holds a value of either kind.</summary>
    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    /// <summary>Removes <paramref name="key"/> and its value.</summary>
    public void DeleteKey(string key)
    {
        lock (_gate)
            if (_values.Remove(key)) _dirty = true;
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            _dirty = true;
        }
    }

    /// <summary>
    /// Writes the values to disk when something changed: a temporary file in the same directory is written and
    /// synced, then renamed over the backing file. Returns false (and logs a warning) when the write failed;
    /// the changes stay pending and the next flush tries again.
    /// </summary>
    public bool Flush()
    {
        lock (_gate)
        {
            if (!_dirty) return true;
            try
            {
                var bytes = Serialize();
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: true);
                }
                File.Move(TempPath, FilePath, overwrite: true);
                _dirty = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Log.Warning($"Could not save the settings to {FilePath}: {e.Message}");
                TryDelete(TempPath);
                return false;
            }
        }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
            _values[key] = value;
            _dirty = true;
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        // Relaxed escaping keeps non-Latin text readable in the file; it is never embedded in HTML.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                if (value is int i) writer.WriteNumber(key, i);
                else writer.WriteString(key, (string)value);
            }
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        string problem;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            if (TryParse(bytes, out var parsed, out problem))
            {
                foreach (var (k, v) in parsed) _values[k] = v;
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "it could not be read (" + e.Message + ")";
        }
        MoveAside(problem);
    }

    private static bool TryParse(byte[] bytes, out Dictionary<string, object> values, out string problem)
    {
        values = new Dictionary<string, object>(StringComparer.Ordinal);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes);
        }
        catch (JsonException e)
        {
            problem = "it is not valid JSON (" + e.Message + ")";
            return false;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "it does not hold one JSON object";
                return false;
            }
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                switch (member.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        values[member.Name] = member.Value.GetString()!;
                        break;
                    case JsonValueKind.Number when member.Value.TryGetInt32(out var i):
                        values[member.Name] = i;
                        break;
                    default:
                        problem = $"the key \"{member.Name}\" holds neither a 32-bit integer nor a text";
                        return false;
                }
            }
        }
        problem = "";
        return true;
    }

    private void MoveAside(string problem)
    {
        for (var n = 1; ; n++)
        {
            var aside = $"{FilePath}.damaged-{n}";
            if (File.Exists(aside)) continue;
            try
            {
                File.Move(FilePath, aside, overwrite: false);
                Log.Warning($"The settings file {FilePath} was damaged ({problem}); it was moved to {aside} and the settings start from their defaults.");
            }
            catch (IOException) when (File.Exists(aside))
            {
                continue; // another name was taken meanwhile
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The settings file {FilePath} was damaged ({problem}) and could not be moved aside ({e.Message}); the settings start from their defaults.");
            }
            return;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
