using System.Globalization;
using System.Net;
using System.Text.Json;
using Engine;

/// <summary>Status of the last fetch.</summary>
public enum LastFetchStatus
{
    Success,
    Failure,
    Pending,
}

/// <summary>Why the last fetch failed.</summary>
public enum FetchFailureReason
{
    Invalid,
    Throttled,
    Error,
}

/// <summary>The type a remote key's value must have.</summary>
public enum RemoteValueType
{
    Boolean,
    Integer,
    Double,
    Text,
}

/// <summary>A failed fetch; the service's status tells why.</summary>
public sealed class RemoteConfigFetchException(string message) : Exception(message);

/// <summary>
/// Our remote-configuration service. It holds in-app defaults, fetches one JSON object of key → value from an
/// http(s) URL or a local JSON file, reports the last fetch's status, and activates fetched values, which it keeps in
/// remote-config.json of the data directory so they stand when offline. Values of the wrong type for a known key
/// are ignored with a log line. Completions are continued on the engine's main thread by their awaiters (start-up
/// waits in a routine).
/// </summary>
public sealed class RemoteConfigService
{
    public const string CacheFileName = "remote-config.json";
    public static readonly TimeSpan FetchTimeout = TimeSpan.FromSeconds(5);
    /// <summary>A configuration larger than this is not one.</summary>
    public const int MaxResponseBytes = 1 << 20;

    private static RemoteConfigService? _instance;
    private static int _instanceRuntime;

    /// <summary>The running game's service (made on first use, without a source until start-up gives one).</summary>
    public static RemoteConfigService Instance
    {
        get
        {
            int id = Runtime.HasCurrent ? Runtime.Current.Id : 0;
            if (_instance is null || _instanceRuntime != id)
            {
                _instance = new RemoteConfigService(Runtime.HasCurrent ? Runtime.Current.DataDirectory : null, null);
                _instanceRuntime = id;
            }
            return _instance;
        }
        set
        {
            _instance = value;
            _instanceRuntime = Runtime.HasCurrent ? Runtime.Current.Id : 0;
        }
    }

    private readonly object _gate = new();
    private readonly string? _cachePath;
    private readonly Dictionary<string, object> _defaults = new(StringComparer.Ordinal);
    private Dictionary<string, object> _active = new(StringComparer.Ordinal);
    private Dictionary<string, object>? _fetched;
    private readonly Dictionary<string, RemoteValueType> _types = new(StringComparer.Ordinal);
    private readonly HttpClient? _http;
    private readonly TimeProvider _time;

    /// <summary>The longest a server may have the service wait (Retry-After); a longer ask is cut to this.</summary>
    public static readonly TimeSpan MaxThrottle = TimeSpan.FromHours(24);

    /// <param name="dataDirectory">Where the cache lives (null: no cache).</param>
    /// <param name="source">An http(s) URL or a JSON file; null or empty: no source (every fetch fails).</param>
    /// <param name="handler">The HTTP handler (tests); the default is the platform's.</param>
    /// <param name="time">The clock of the fetch's timeout and of throttle ends (tests drive their own).</param>
    public RemoteConfigService(string? dataDirectory, string? source, HttpMessageHandler? handler = null, TimeProvider? time = null)
    {
        _time = time ?? TimeProvider.System;
        _cachePath = dataDirectory is null ? null : Path.Combine(dataDirectory, CacheFileName);
        Source = string.IsNullOrWhiteSpace(source) ? null : source.Trim();
        if (Source is not null && IsHttp(Source))
        {
            _http = handler is null ? new HttpClient() : new HttpClient(handler);
            // The fetch keeps its own timeout on the service's clock.
            _http.Timeout = Timeout.InfiniteTimeSpan;
            _http.MaxResponseContentBufferSize = MaxResponseBytes;
        }
        LoadCache();
    }

    private DateTime Now => _time.GetLocalNow().DateTime;

    public string? Source { get; }

    public LastFetchStatus LastFetchStatus { get; private set; } = LastFetchStatus.Success;
    public FetchFailureReason LastFetchFailureReason { get; private set; } = FetchFailureReason.Error;
    /// <summary>Until when the service refuses to be asked again (after a 429 with Retry-After).</summary>
    public DateTime ThrottledEndTime { get; private set; }
    /// <summary>Local time of the last successful fetch (of the cached one when offline).</summary>
    public DateTime LastFetchTime { get; private set; }

    /// <summary>Declares the type a key's fetched value must have.</summary>
    public void SetType(string key, RemoteValueType type)
    {
        lock (_gate) _types[key] = type;
    }

    /// <summary>Hands the service its in-app defaults: booleans, integers, doubles or texts.</summary>
    public Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults)
    {
        lock (_gate)
        {
            foreach (var (key, value) in defaults)
            {
                var normal = Normalize(value);
                _defaults[key] = normal;
                if (!_types.ContainsKey(key)) _types[key] = TypeOf(normal);
            }
        }
        return Task.CompletedTask;
    }

    /// <summary>The current key set: the in-app defaults together with the activated values.</summary>
    public IReadOnlyCollection<string> Keys
    {
        get
        {
            lock (_gate) return _defaults.Keys.Union(_active.Keys, StringComparer.Ordinal).ToArray();
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _active.ContainsKey(key) || _defaults.ContainsKey(key);
    }

    /// <summary>Every key whose value was read, in order (tests check what start-up reads).</summary>
    internal readonly List<string> Reads = new();

    /// <summary>The current value of <paramref name="key"/> (activated over default), or null.</summary>
    public object? GetValue(string key)
    {
        lock (_gate)
        {
            Reads.Add(key);
            return _active.TryGetValue(key, out var v) ? v : _defaults.TryGetValue(key, out var d) ? d : null;
        }
    }

    public bool GetBoolean(string key) => GetValue(key) switch
    {
        bool b => b,
        long l => l != 0,
        double d => d != 0,
        string s => s.Equals("true", StringComparison.OrdinalIgnoreCase) || s == "1",
        _ => false,
    };

    public long GetLong(string key) => GetValue(key) switch
    {
        long l => l,
        double d when double.IsFinite(d) => (long)Math.Clamp(d, long.MinValue, long.MaxValue),
        bool b => b ? 1 : 0,
        string s when long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) => l,
        _ => 0,
    };

    public double GetDouble(string key) => GetValue(key) switch
    {
        double d => d,
        long l => l,
        bool b => b ? 1 : 0,
        string s when double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) => d,
        _ => 0,
    };

    public string GetString(string key) => GetValue(key) switch
    {
        null => "",
        bool b => b ? "true" : "false",
        long l => l.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        var o => o.ToString() ?? "",
    };

    /// <summary>
    /// Fetches the source's values (a cache expiry of zero always asks the source). The task faults when the fetch
    /// fails; <see cref="LastFetchStatus"/> and <see cref="LastFetchFailureReason"/> tell why.
    /// </summary>
    public async Task FetchAsync(TimeSpan cacheExpiration, CancellationToken cancel = default)
    {
        DateTime now = Now;
        lock (_gate)
        {
            if (cacheExpiration > TimeSpan.Zero && _fetched is null && now - LastFetchTime < cacheExpiration && LastFetchTime != default)
            {
                LastFetchStatus = LastFetchStatus.Success;
                return;
            }
            if (ThrottledEndTime > now)
            {
                Fail(FetchFailureReason.Throttled);
                throw new RemoteConfigFetchException("The remote configuration is throttled until " + ThrottledEndTime.ToString("s", CultureInfo.InvariantCulture) + ".");
            }
            LastFetchStatus = LastFetchStatus.Pending;
        }

        if (Source is null)
        {
            Fail(FetchFailureReason.Error);
            throw new RemoteConfigFetchException("No remote configuration source is set.");
        }

        string text;
        using var timeout = new CancellationTokenSource(FetchTimeout, _time);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancel, timeout.Token);
        try
        {
            text = IsHttp(Source)
                ? await FetchHttp(Source, linked.Token).ConfigureAwait(false)
                : await Task.Run(() => ReadFile(Source), linked.Token).WaitAsync(linked.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            Fail(FetchFailureReason.Error);
            throw;
        }
        catch (RemoteConfigFetchException)
        {
            throw;
        }
        catch (Exception ex)
        {
            // Whatever went wrong (a refused redirect, a dropped connection, a timeout), the fetch failed: a status
            // left at Pending would hold start-up for nothing.
            Fail(FetchFailureReason.Error);
            throw new RemoteConfigFetchException(ex is OperationCanceledException
                ? "The remote configuration did not answer within " + FetchTimeout.TotalSeconds + " s."
                : "The remote configuration could not be read: " + ex.Message);
        }

        var values = Parse(text);
        if (values is null)
        {
            Fail(FetchFailureReason.Error);
            throw new RemoteConfigFetchException("The remote configuration is not one JSON object of key and value.");
        }
        lock (_gate)
        {
            _fetched = values;
            LastFetchTime = Now;
            LastFetchStatus = LastFetchStatus.Success;
        }
    }

    /// <summary>Makes the last fetched values current and keeps them in the cache; false when nothing was fetched.</summary>
    public Task<bool> ActivateAsync()
    {
        lock (_gate)
        {
            if (_fetched is null) return Task.FromResult(false);
            _active = _fetched;
            _fetched = null;
        }
        SaveCache();
        return Task.FromResult(true);
    }

    // ------------------------------------------------------------------ sources

    private static bool IsHttp(string source) =>
        Uri.TryCreate(source, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private async Task<string> FetchHttp(string url, CancellationToken cancel)
    {
        using var response = await _http!.GetAsync(url, HttpCompletionOption.ResponseContentRead, cancel).ConfigureAwait(false);
        if (response.StatusCode == HttpStatusCode.TooManyRequests && RetryAfter(response) is { } until)
        {
            lock (_gate) ThrottledEndTime = until;
            SaveCache();
            Fail(FetchFailureReason.Throttled);
            throw new RemoteConfigFetchException("The remote configuration asked to wait until " + until.ToString("s", CultureInfo.InvariantCulture) + ".");
        }
        if ((int)response.StatusCode is >= 300 and < 400)
        {
            // A redirect that was not followed (to file: or another scheme) is no answer.
            Fail(FetchFailureReason.Error);
            throw new RemoteConfigFetchException("The remote configuration answered HTTP " + (int)response.StatusCode + " with a redirect that is not followed" +
                (response.Headers.Location is { } to ? " (to a " + (to.IsAbsoluteUri ? to.Scheme : "relative") + " address)." : "."));
        }
        if (!response.IsSuccessStatusCode)
        {
            Fail(FetchFailureReason.Error);
            throw new RemoteConfigFetchException("The remote configuration answered HTTP " + (int)response.StatusCode + ".");
        }
        return await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
    }

    private DateTime? RetryAfter(HttpResponseMessage response)
    {
        var header = response.Headers.RetryAfter;
        var now = Now;
        TimeSpan? wait = null;
        if (header?.Delta is { } delta && delta >= TimeSpan.Zero) wait = delta;
        else if (header?.Date is { } date) wait = date.LocalDateTime - now;
        if (wait is not { } w) return null;
        if (w > MaxThrottle)
        {
            Log.Warning($"Remote config: the server asked to wait {w.TotalHours:0} h; the wait is cut to {MaxThrottle.TotalHours:0} h.");
            w = MaxThrottle;
        }
        return now + (w < TimeSpan.Zero ? TimeSpan.Zero : w);
    }

    private static string ReadFile(string source)
    {
        string path = Uri.TryCreate(source, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : source;
        if (Uri.TryCreate(source, UriKind.Absolute, out var other) && !other.IsFile && other.Scheme.Length > 1)
            throw new NotSupportedException("Only http, https and files are remote configuration sources, not " + other.Scheme + ".");
        // Only a regular file of a sensible size: a pipe would hang the fetch, a device would never end.
        return SafeFile.TryReadRegularText(path, MaxResponseBytes, out var problem, out _)
            ?? throw new IOException($"{path}: {problem}");
    }

    private Dictionary<string, object>? Parse(string text)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException) { return null; }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var values = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                RemoteValueType? expected;
                lock (_gate) expected = _types.TryGetValue(p.Name, out var t) ? t : null;
                if (Convert(p.Value, expected) is { } value) values[p.Name] = value;
                else Log.Warning($"Remote config: the value of \"{p.Name}\" is not {Describe(expected)} and is ignored.");
            }
            return values;
        }
    }

    /// <summary>The value of <paramref name="e"/> as the key's type, or null when it is not of that type. Integers
    /// must fit the 32-bit switches they are copied into.</summary>
    private static object? Convert(JsonElement e, RemoteValueType? expected)
    {
        switch (expected)
        {
            case RemoteValueType.Boolean:
                return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : null;
            case RemoteValueType.Integer:
                return e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var l) && l >= int.MinValue && l <= int.MaxValue ? l : null;
            case RemoteValueType.Double:
                return e.ValueKind == JsonValueKind.Number ? e.GetDouble() : null;
            case RemoteValueType.Text:
                return e.ValueKind == JsonValueKind.String ? e.GetString() : null;
        }
        return e.ValueKind switch
        {
            JsonValueKind.True or JsonValueKind.False => e.GetBoolean(),
            JsonValueKind.Number when e.TryGetInt64(out var n) => n,
            JsonValueKind.Number => e.GetDouble(),
            JsonValueKind.String => e.GetString(),
            _ => null,
        };
    }

    private static string Describe(RemoteValueType? t) => t switch
    {
        RemoteValueType.Boolean => "true or false",
        RemoteValueType.Integer => "a 32-bit whole number",
        RemoteValueType.Double => "a number",
        RemoteValueType.Text => "a text",
        _ => "a boolean, number or text",
    };

    private static object Normalize(object value) => value switch
    {
        bool or long or double or string => value,
        int i => (long)i,
        float f => (double)f,
        _ => value.ToString() ?? "",
    };

    private static RemoteValueType TypeOf(object value) => value switch
    {
        bool => RemoteValueType.Boolean,
        long => RemoteValueType.Integer,
        double => RemoteValueType.Double,
        _ => RemoteValueType.Text,
    };

    private void Fail(FetchFailureReason reason)
    {
        lock (_gate)
        {
            LastFetchStatus = LastFetchStatus.Failure;
            LastFetchFailureReason = reason;
        }
    }

    // ------------------------------------------------------------------ cache

    private void LoadCache()
    {
        if (_cachePath is null) return;
        try
        {
            var text = SafeFile.TryReadRegularText(_cachePath, MaxResponseBytes * 2, out var problem, out bool missing);
            if (missing) return;
            if (text is null) throw new IOException(problem);
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException();
            if (root.TryGetProperty("values", out var values) && values.ValueKind == JsonValueKind.Object)
                foreach (var p in values.EnumerateObject())
                    if (Convert(p.Value, null) is { } v) _active[p.Name] = v;
            if (root.TryGetProperty("lastFetchTime", out var t) && t.ValueKind == JsonValueKind.String && DateTime.TryParse(t.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var when))
                LastFetchTime = when.ToLocalTime();
            if (root.TryGetProperty("throttledUntil", out var u) && u.ValueKind == JsonValueKind.String && DateTime.TryParse(u.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var until))
                // A throttle kept by an older build may reach years ahead; no wait lasts longer than the cap.
                ThrottledEndTime = until.ToLocalTime() - Now > MaxThrottle ? Now + MaxThrottle : until.ToLocalTime();
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            // A damaged cache is set aside, not lost: the next activation writes a fresh one.
            _active.Clear();
            Log.Warning($"The remote configuration cache {CacheFileName} could not be read; the in-app defaults stand.");
            // Moved, not copied: a link there is moved as a link, never written through.
            try { File.Move(_cachePath, _cachePath + ".bad", overwrite: true); } catch (Exception move) when (move is IOException or UnauthorizedAccessException) { }
        }
    }

    private void SaveCache()
    {
        if (_cachePath is null) return;
        Dictionary<string, object> values;
        DateTime fetched, throttled;
        lock (_gate)
        {
            values = new Dictionary<string, object>(_active);
            fetched = LastFetchTime;
            throttled = ThrottledEndTime;
        }
        try
        {
            using var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteStartObject("values");
                foreach (var (key, value) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
                {
                    switch (value)
                    {
                        case bool b: w.WriteBoolean(key, b); break;
                        case long l: w.WriteNumber(key, l); break;
                        case double d: w.WriteNumber(key, d); break;
                        default: w.WriteString(key, value.ToString()); break;
                    }
                }
                w.WriteEndObject();
                if (fetched != default) w.WriteString("lastFetchTime", fetched.ToUniversalTime().ToString("o", CultureInfo.InvariantCulture));
                if (throttled != default) w.WriteString("throttledUntil", throttled.ToUniversalTime().ToString("o", CultureInfo.InvariantCulture));
                w.WriteEndObject();
            }
            SafeFile.WriteReplacing(_cachePath, buffer.ToArray());
            WriteFailures.Recovered("remote-config:" + _cachePath, $"The remote configuration is kept in {CacheFileName} again.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            WriteFailures.Failed("remote-config:" + _cachePath, $"Could not keep the remote configuration in {CacheFileName}: {ex.Message}");
        }
    }
}
