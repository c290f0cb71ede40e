using System.Runtime.InteropServices;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine;

/// <summary>The kind of value a settings key holds.</summary>
public enum SettingKind { Int, Text }

/// <summary>What a known settings key may hold: its kind and, for integers, the allowed range.</summary>
public readonly record struct SettingRule(SettingKind Kind, int Min = int.MinValue, int Max = int.MaxValue)
{
    public static SettingRule Int(int min = int.MinValue, int max = int.MaxValue) => new(SettingKind.Int, min, max);
    public static SettingRule Text() => new(SettingKind.Text);

    internal string Describe() => Kind == SettingKind.Text ? "a text"
        : (Min, Max) switch
        {
            (int.MinValue, int.MaxValue) => "a whole number",
            (_, int.MaxValue) => $"a whole number from {Min} up",
            (int.MinValue, _) => $"a whole number up to {Max}",
            _ => $"a whole number from {Min} to {Max}",
        };
}

/// <summary>
/// The key-value settings store: a flat map from a text key to either a 32-bit integer or a text.
/// Backed by one JSON object in a file; <see cref="Flush"/> replaces that file atomically (and syncs its directory),
/// so a crash or power cut at any moment leaves either the previous or the new complete file on disk.
/// </summary>
/// <remarks>
/// Reads never fail: a missing key, or a key that holds the other kind of value, yields the caller's default.
/// A file that cannot be read or parsed is moved aside (never deleted) and the store starts empty; a file with a few
/// bad values keeps the rest, drops those (each named in the log) and keeps a copy of itself aside once.
/// Keys with a <see cref="SettingRule"/> are checked on load and on write.
/// </remarks>
public sealed class SettingsStore
{
    private readonly object _gate = new();
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly IReadOnlyDictionary<string, SettingRule> _rules;
    private bool _dirty;
    private int _batchDepth;

    /// <summary>The store the running game reads and writes; set by the runtime.</summary>
    public static SettingsStore? Current { get; set; }

    /// <summary>Full path of the backing file.</summary>
    public string FilePath { get; }

    /// <summary>Path of the temporary file a flush writes before it replaces <see cref="FilePath"/>.</summary>
    public string TempPath => FilePath + ".tmp";

    /// <summary>True when values changed since the last successful flush (or load).</summary>
    public bool HasUnsavedChanges { get { lock (_gate) return _dirty; } }

    /// <summary>Opens the store backed by <paramref name="path"/> and loads it; a missing file means an empty store.
    /// <paramref name="rules"/> name the kind (and range) of the keys the caller knows.</summary>
    public SettingsStore(string path, IReadOnlyDictionary<string, SettingRule>? rules = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
        _rules = rules ?? new Dictionary<string, SettingRule>();
        Load();
    }

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or text.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    /// <summary>Stores an integer under <paramref name="key"/>, replacing any value of either kind. A value outside
    /// the key's range is brought into it (with a warning).</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_rules.TryGetValue(key, out var rule))
        {
            if (rule.Kind != SettingKind.Int) throw new ArgumentException($"The setting \"{key}\" holds a text, not a number.", nameof(key));
            if (value < rule.Min || value > rule.Max)
            {
                int kept = Math.Clamp(value, rule.Min, rule.Max);
                Log.Warning($"The setting \"{key}\" must be {rule.Describe()}; {value} was stored as {kept}.");
                value = kept;
            }
        }
        Set(key, value);
    }

    /// <summary>The text under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or an integer.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    /// <summary>Stores a text under <paramref name="key"/> unchanged, replacing any value of either kind.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (_rules.TryGetValue(key, out var rule) && rule.Kind != SettingKind.Text)
            throw new ArgumentException($"The setting \"{key}\" holds a number, not a text.", nameof(key));
        Set(key, value);
    }

    /// <summary>Every key with its value (an int or a string), in key order.</summary>
    public List<KeyValuePair<string, object>> Snapshot()
    {
        lock (_gate) return _values.OrderBy(kv => kv.Key, StringComparer.Ordinal).ToList();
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
    /// Runs <paramref name="writes"/> and saves everything they changed in one flush, so that values that belong
    /// together (coins paid and the level advanced) reach the disk together or not at all. Flushes asked for inside
    /// are put off to the end; batches nest (the outermost one flushes). When <paramref name="writes"/> throws, the
    /// values go back to what they were before and the exception goes on. Returns the result of the flush.
    /// </summary>
    public bool WriteTogether(Action writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        Dictionary<string, object>? before = null;
        bool dirtyBefore;
        lock (_gate)
        {
            dirtyBefore = _dirty;
            if (_batchDepth++ == 0) before = new Dictionary<string, object>(_values, StringComparer.Ordinal);
        }
        try
        {
            writes();
        }
        catch
        {
            lock (_gate)
            {
                _batchDepth--;
                if (before is not null)
                {
                    _values.Clear();
                    foreach (var (k, v) in before) _values[k] = v;
                    _dirty = dirtyBefore;
                }
            }
            throw;
        }
        lock (_gate) _batchDepth--;
        return before is null || Flush();
    }

    /// <summary>
    /// Writes the values to disk when something changed: a temporary file in the same directory is written and
    /// synced, then renamed over the backing file, and the directory is synced so the rename survives a power cut.
    /// Anything in the way that a file cannot replace (a directory) is set aside first. Returns false (and logs a
    /// warning) when the write failed; the changes stay pending and the next flush tries again. Inside
    /// <see cref="WriteTogether"/> the flush waits for the end of the batch.
    /// </summary>
    public bool Flush()
    {
        lock (_gate)
        {
            if (!_dirty || _batchDepth > 0) return true;
            try
            {
                var bytes = Serialize();
                var directory = Path.GetDirectoryName(FilePath)!;
                Directory.CreateDirectory(directory);
                ClearTempPath();
                using (var stream = new FileStream(TempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: true);
                }
                if (Directory.Exists(FilePath)) MoveDirectoryOutOfTheWay(FilePath);
                File.Move(TempPath, FilePath, overwrite: true);
                SyncDirectory(directory);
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

    // Whatever an earlier run left at the temporary path goes: a stale file is deleted (opening a leftover pipe for
    // writing would block), a directory is set aside with its contents.
    private void ClearTempPath()
    {
        if (Directory.Exists(TempPath)) MoveDirectoryOutOfTheWay(TempPath);
        else File.Delete(TempPath);
    }

    private void Set(string key, object value)
    {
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
        if (Directory.Exists(FilePath))
        {
            var aside = SetAside(FilePath);
            Log.Write(LogLevel.Warning, $"A directory stood in the place of the settings file {FilePath}; it was moved to {aside} and the settings start from their defaults.", show: true);
            return;
        }
        if (!File.Exists(FilePath)) return;
        string problem;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            if (TryParse(bytes, out var parsed, out var badKeys, out problem))
            {
                foreach (var (k, v) in parsed) _values[k] = v;
                if (badKeys.Count > 0) ReportBadKeys(badKeys);
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "it could not be read (" + e.Message + ")";
        }
        MoveAsideDamaged(problem);
    }

    private bool TryParse(byte[] bytes, out Dictionary<string, object> values, out List<string> badKeys, out string problem)
    {
        values = new Dictionary<string, object>(StringComparer.Ordinal);
        badKeys = new List<string>();
        ReadOnlyMemory<byte> json = bytes;
        // A byte-order mark from an editor is not part of the JSON.
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) json = json[3..];
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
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
                string name;
                try { name = member.Name; }
                catch (InvalidOperationException)
                {
                    badKeys.Add("A saved key that is not valid text was dropped");
                    continue;
                }
                if (TryReadValue(name, member.Value, out var value, out var why)) values[name] = value;
                else badKeys.Add($"The saved key \"{Printable(name)}\" {why}; it reads as its default");
            }
        }
        problem = "";
        return true;
    }

    private bool TryReadValue(string key, JsonElement element, out object value, out string why)
    {
        value = 0;
        bool hasRule = _rules.TryGetValue(key, out var rule);
        switch (element.ValueKind)
        {
            case JsonValueKind.String when !hasRule || rule.Kind == SettingKind.Text:
                try { value = element.GetString()!; }
                catch (InvalidOperationException)
                {
                    why = "holds a text that is not valid UTF-8 or UTF-16";
                    return false;
                }
                why = "";
                return true;
            case JsonValueKind.Number when (!hasRule || rule.Kind == SettingKind.Int) && element.TryGetInt32(out var i):
                if (hasRule && (i < rule.Min || i > rule.Max))
                {
                    why = $"holds {Raw(element)}, not {rule.Describe()}";
                    return false;
                }
                value = i;
                why = "";
                return true;
            default:
                why = $"holds {Raw(element)}, not {(hasRule ? rule.Describe() : "a 32-bit whole number or a text")}";
                return false;
        }
    }

    private static string Raw(JsonElement element)
    {
        try { return Printable(element.GetRawText()); }
        catch (InvalidOperationException) { return "bytes that are not valid text"; }
    }

    // Keeps log lines on one line and short, whatever a damaged file holds.
    private static string Printable(string text)
    {
        var chars = text.Select(c => char.IsControl(c) || char.IsSurrogate(c) ? '?' : c).ToArray();
        var s = new string(chars);
        return s.Length > 60 ? s[..57] + "..." : s;
    }

    private void ReportBadKeys(List<string> badKeys)
    {
        string kept;
        try { kept = "the file as it was is kept in " + CopyAside(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            kept = "the file as it was could not be copied aside (" + e.Message + ")";
        }
        foreach (var line in badKeys) Log.Write(LogLevel.Warning, $"{line}; {kept}.", show: true);
    }

    private void MoveAsideDamaged(string problem)
    {
        try
        {
            var aside = SetAside(FilePath);
            Log.Write(LogLevel.Warning, $"The settings file {FilePath} was damaged ({problem}); it was moved to {aside} and the settings start from their defaults.", show: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The settings file {FilePath} was damaged ({problem}) and could not be moved aside ({e.Message}); the settings start from their defaults.");
        }
    }

    /// <summary>Moves the file or directory at <paramref name="path"/> to the first free "path.damaged-N" and returns
    /// that name; earlier copies are never overwritten.</summary>
    private static string SetAside(string path)
    {
        for (var n = 1; ; n++)
        {
            var aside = $"{path}.damaged-{n}";
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try
            {
                if (Directory.Exists(path)) Directory.Move(path, aside);
                else File.Move(path, aside, overwrite: false);
            }
            catch (IOException) when (File.Exists(aside) || Directory.Exists(aside))
            {
                continue; // another name was taken meanwhile
            }
            return aside;
        }
    }

    private static void MoveDirectoryOutOfTheWay(string path)
    {
        var aside = SetAside(path);
        Log.Warning($"A directory stood in the place of {path}; it was moved to {aside} and the save goes on.");
    }

    private static string CopyAside(string path)
    {
        for (var n = 1; ; n++)
        {
            var aside = $"{path}.damaged-{n}";
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try
            {
                File.Copy(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside))
            {
                continue;
            }
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // A rename is only durable once the directory entry is; .NET has no call for it, so libc's fsync is used.
    private static void SyncDirectory(string directory)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = Native.open(directory, 0 /* O_RDONLY */);
        if (fd < 0) return;
        try { Native.fsync(fd); }
        finally { Native.close(fd); }
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
