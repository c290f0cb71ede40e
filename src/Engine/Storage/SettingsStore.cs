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
    public string TempPath => FilePath + SafeFile.TempSuffix;

    /// <summary>Path of the previous good save, kept beside the current one: a damaged current file is read from it.</summary>
    public string BackupPath => FilePath + ".bak";

    /// <summary>The member a flush writes with the values: a hash of them, so a damaged file is told from a good one
    /// even when the damage still parses. A file without it was written by hand and is read as it stands.</summary>
    public const string ChecksumKey = "#checksum";

    /// <summary>A settings file larger than this is not one (read no further).</summary>
    public const int MaxFileBytes = 16 << 20;

    /// <summary>Raised after every successful write to disk (tests look at each state the disk went through).</summary>
    public event Action? Flushed;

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
        RefuseReserved(key);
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
        RefuseReserved(key);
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
                SafeFile.WriteReplacing(FilePath, Serialize(), beforeRename: _ => KeepPreviousSave());
                _dirty = false;
                Flushed?.Invoke();
                WriteFailures.Recovered("settings:" + FilePath, $"The settings are saved to {FilePath} again.");
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                WriteFailures.Failed("settings:" + FilePath, $"Could not save the settings to {FilePath}: {e.Message}");
                return false;
            }
        }
    }

    // The file about to be replaced was read or written by this store and checked: it becomes the previous save.
    // A crash between the two renames leaves the previous save alone, which loading then takes.
    private void KeepPreviousSave()
    {
        if (!File.Exists(FilePath) || Directory.Exists(BackupPath)) return;
        try { File.Move(FilePath, BackupPath, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WriteFailures.Failed("settings backup:" + FilePath, $"Could not keep the previous save as {BackupPath}: {e.Message}");
        }
    }

    private static void RefuseReserved(string key)
    {
        if (key == ChecksumKey) throw new ArgumentException($"\"{ChecksumKey}\" is the store's own member, not a setting.", nameof(key));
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
            var ordered = _values.OrderBy(p => p.Key, StringComparer.Ordinal).ToList();
            writer.WriteString(ChecksumKey, Checksum(ordered.Select(p => p.Value is int n
                ? (p.Key, 'n', n.ToString(System.Globalization.CultureInfo.InvariantCulture))
                : (p.Key, 's', (string)p.Value))));
            foreach (var (key, value) in ordered)
            {
                if (value is int i) writer.WriteNumber(key, i);
                else writer.WriteString(key, (string)value);
            }
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>A hash of the members (name, kind, value as text) in name order: the same values give the same sum
    /// whatever the file's layout or escaping.</summary>
    internal static string Checksum(IEnumerable<(string Key, char Kind, string Value)> members)
    {
        using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        Span<byte> length = stackalloc byte[4];
        foreach (var (key, kind, value) in members.OrderBy(m => m.Key, StringComparer.Ordinal).ThenBy(m => m.Kind).ThenBy(m => m.Value, StringComparer.Ordinal))
        {
            foreach (var part in new[] { key, kind.ToString(), value })
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(part);
                System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(length, bytes.Length);
                hash.AppendData(length);
                hash.AppendData(bytes);
            }
        }
        return "sha256:" + Convert.ToHexStringLower(hash.GetHashAndReset().AsSpan(0, 16));
    }

    private enum FileState { Loaded, Missing, Damaged }

    private void Load()
    {
        string problem;
        if (Directory.Exists(FilePath))
        {
            var aside = SetAside(FilePath);
            problem = $"A directory stood in the place of the settings file {FilePath}; it was moved to {aside}";
        }
        else
        {
            var state = TryLoad(FilePath, out var why);
            if (state == FileState.Loaded) return;
            if (state == FileState.Missing)
            {
                // Only a crash between a save's two renames leaves the previous save without a current one.
                if (File.Exists(BackupPath) && TryLoad(BackupPath, out _) == FileState.Loaded)
                {
                    _dirty = true;
                    Log.Write(LogLevel.Warning, $"The settings file {FilePath} was missing; the previous save {BackupPath} was read.", show: true);
                }
                return;
            }
            problem = MoveAsideDamaged(why);
        }
        string backupProblem = "";
        if (File.Exists(BackupPath) && TryLoad(BackupPath, out backupProblem) == FileState.Loaded)
        {
            // The next flush writes a current file again from what was read.
            _dirty = true;
            Log.Write(LogLevel.Warning, $"{problem}; the previous save {BackupPath} was read instead.", show: true);
            return;
        }
        _values.Clear();
        string also = File.Exists(BackupPath) ? $" (the previous save {BackupPath} is damaged too: {backupProblem})" : "";
        Log.Write(LogLevel.Warning, $"{problem}{also}; the settings start from their defaults.", show: true);
    }

    // Reads one file into the values; a damaged one leaves them as they were.
    private FileState TryLoad(string path, out string problem)
    {
        var bytes = SafeFile.TryReadRegular(path, MaxFileBytes, out problem, out bool missing);
        if (missing) return FileState.Missing;
        if (bytes is null) return FileState.Damaged;
        if (!TryParse(bytes, out var parsed, out var badKeys, out var duplicates, out var checksum, out var computed, out problem)) return FileState.Damaged;
        if (checksum is not null && checksum != computed)
        {
            problem = "its contents do not match its checksum";
            return FileState.Damaged;
        }
        _values.Clear();
        foreach (var (k, v) in parsed) _values[k] = v;
        if (checksum is null)
            Log.Info($"The settings file {path} has no \"{ChecksumKey}\": it is read as a hand edit, as it stands; the next save adds one.");
        if (duplicates.Count > 0)
            Log.Warning($"The settings file {path} holds {string.Join(", ", duplicates.Select(d => "\"" + Printable(d) + "\""))} more than once; the last value of each stands.");
        if (badKeys.Count > 0) ReportBadKeys(badKeys, path);
        return FileState.Loaded;
    }

    private bool TryParse(byte[] bytes, out Dictionary<string, object> values, out List<string> badKeys, out List<string> duplicates,
        out string? checksum, out string computed, out string problem)
    {
        values = new Dictionary<string, object>(StringComparer.Ordinal);
        badKeys = new List<string>();
        duplicates = new List<string>();
        checksum = null;
        computed = "";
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
            var members = new List<(string, char, string)>();
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                string name;
                try { name = member.Name; }
                catch (InvalidOperationException)
                {
                    badKeys.Add("A saved key that is not valid text was dropped");
                    members.Add(("\uFFFD", '?', ""));
                    continue;
                }
                if (name == ChecksumKey)
                {
                    // A damaged sum is still a sum: it just matches nothing.
                    try { checksum = member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString() : member.Value.GetRawText(); }
                    catch (InvalidOperationException) { checksum = "\uFFFD"; }
                    continue;
                }
                members.Add(Canonical(name, member.Value));
                if (values.ContainsKey(name) && !duplicates.Contains(name)) duplicates.Add(name);
                if (TryReadValue(name, member.Value, out var value, out var why)) values[name] = value;
                else
                {
                    values.Remove(name);
                    badKeys.Add($"The saved key \"{Printable(name)}\" {why}; it reads as its default");
                }
            }
            computed = Checksum(members);
        }
        problem = "";
        return true;
    }

    private static (string, char, string) Canonical(string name, JsonElement value)
    {
        try
        {
            return value.ValueKind switch
            {
                JsonValueKind.String => (name, 's', value.GetString()!),
                JsonValueKind.Number => (name, 'n', value.GetRawText()),
                _ => (name, '?', value.GetRawText()),
            };
        }
        catch (InvalidOperationException)
        {
            return (name, '?', "\uFFFD");
        }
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

    private void ReportBadKeys(List<string> badKeys, string path)
    {
        string kept;
        try { kept = "the file as it was is kept in " + CopyAside(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            kept = "the file as it was could not be copied aside (" + e.Message + ")";
        }
        foreach (var line in badKeys) Log.Write(LogLevel.Warning, $"{line}; {kept}.", show: true);
    }

    // The damaged file is kept, never deleted; returns the sentence that says what happened.
    private string MoveAsideDamaged(string problem)
    {
        try
        {
            var aside = SetAside(FilePath);
            return $"The settings file {FilePath} was damaged ({problem}); it was moved to {aside}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"The settings file {FilePath} was damaged ({problem}) and could not be moved aside ({e.Message})";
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
}
