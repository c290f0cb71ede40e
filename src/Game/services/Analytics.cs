using System.Text;
using System.Text.Json;
using Engine;

/// <summary>Status of a progression event.</summary>
public enum EProgressionStatus
{
    Start,
    Complete,
    Fail,
}

/// <summary>
/// Where analytics events go on this desktop build: one JSON line per event in events.jsonl of the data directory:
/// service, name, parameters, "time" (the game's host clock, seconds since the start), "wallTime" (the wall clock,
/// ISO 8601 UTC) and "launch" (one id per start of the game, so the events of one session can be told apart).
/// Without a data directory events are only kept in memory.
/// </summary>
public static class AnalyticsLog
{
    private static readonly object Gate = new();
    private static string? _path;
    private static readonly List<string> Recent = new();
    private const int RecentLimit = 2000;

    /// <summary>The wall clock the events are stamped with (UTC); tests set a fixed one.</summary>
    public static Func<DateTime> WallClock { get; set; } = () => DateTime.UtcNow;

    /// <summary>This launch's id, new with every <see cref="Open"/> (once per start of the game).</summary>
    public static string LaunchId { get; private set; } = NewLaunchId();

    /// <summary>Sends events to <paramref name="dataDirectory"/>/events.jsonl (null: memory only), as a new launch.</summary>
    public static void Open(string? dataDirectory)
    {
        lock (Gate)
        {
            _path = dataDirectory is null ? null : Path.Combine(dataDirectory, "events.jsonl");
            LaunchId = NewLaunchId();
            Recent.Clear();
            if (_path is not null) CutTornTail(_path);
        }
    }

    // A line cut short by a crash or a full disk would glue itself to the next event: the file keeps whole lines.
    private static void CutTornTail(string path)
    {
        try
        {
            if (!File.Exists(path)) return;
            using var fs = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, bufferSize: 0);
            long length = fs.Length;
            if (length == 0) return;
            int look = (int)Math.Min(length, 1 << 20);
            var tail = new byte[look];
            fs.Seek(length - look, SeekOrigin.Begin);
            fs.ReadExactly(tail);
            if (tail[^1] == (byte)'\n') return;
            int lastNewline = Array.LastIndexOf(tail, (byte)'\n');
            long keep = lastNewline < 0 ? (look == length ? 0 : length) : length - look + lastNewline + 1;
            if (keep == length) return;
            fs.SetLength(keep);
            Log.Warning($"The last line of {path} was cut short by an earlier run; it was removed ({length - keep} bytes).");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // Whole lines only: what a full disk took of a line is cut off again, and each failing spell is one log line.
    private static void Append(string path, string line)
    {
        var bytes = Encoding.UTF8.GetBytes(line + "\n");
        try
        {
            using var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            long start = fs.Seek(0, SeekOrigin.End);
            try { fs.Write(bytes); }
            catch (IOException)
            {
                try { fs.SetLength(start); }
                catch (IOException) { }
                throw;
            }
            WriteFailures.Recovered("events:" + path, $"Analytics events are written to {path} again.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WriteFailures.Failed("events:" + path, $"Could not write the analytics events to {path} ({e.Message.TrimEnd('.', ' ')}); they are kept in memory meanwhile.");
        }
    }

    // Random apart from the game's seeded generator, so two runs of one seed still differ here (and only here).
    private static string NewLaunchId() => Guid.NewGuid().ToString("N")[..16];

    /// <summary>The lines written since <see cref="Open"/>, the latest few thousand of them (tests read them).</summary>
    public static IReadOnlyList<string> Lines
    {
        get { lock (Gate) return Recent.ToArray(); }
    }

    internal static void Write(string service, string name, IReadOnlyList<KeyValuePair<string, object>>? parameters)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("service", service);
            w.WriteString("name", name);
            w.WriteStartObject("parameters");
            if (parameters is not null)
            {
                foreach (var (key, value) in parameters)
                {
                    switch (value)
                    {
                        case long l: w.WriteNumber(key, l); break;
                        case int i: w.WriteNumber(key, i); break;
                        case double d: w.WriteNumber(key, d); break;
                        case float f: w.WriteNumber(key, f); break;
                        case bool b: w.WriteBoolean(key, b); break;
                        default: w.WriteString(key, value?.ToString()); break;
                    }
                }
            }
            w.WriteEndObject();
            // The host's clock, so events sent while an ad holds the game still keep their own moments.
            w.WriteNumber("time", Runtime.HasCurrent ? Math.Round(Time.hostRealtime, 3) : 0);
            w.WriteString("wallTime", WallClock().ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("launch", LaunchId);
            w.WriteEndObject();
        }
        var line = Encoding.UTF8.GetString(buffer.ToArray());
        lock (Gate)
        {
            Recent.Add(line);
            // A long run sends thousands of events; memory keeps the latest, the file keeps them all.
            if (Recent.Count > 2 * RecentLimit) Recent.RemoveRange(0, Recent.Count - RecentLimit);
            if (_path is null) return;
            Append(_path, line);
        }
    }
}

/// <summary>The analytics SDK of progression, design and ad events.</summary>
public static class GameAnalytics
{
    public const string ServiceName = "analytics";

    public static bool IsInitialized { get; private set; }

    public static void Initialize() => IsInitialized = true;

    /// <summary>A progression event such as "level_7" with its status.</summary>
    public static void NewProgressionEvent(EProgressionStatus status, string name) =>
        AnalyticsLog.Write(ServiceName, name, new[] { new KeyValuePair<string, object>("status", status.ToString()) });

    /// <summary>A design event by name.</summary>
    public static void NewDesignEvent(string name) => AnalyticsLog.Write(ServiceName, name, null);

    /// <summary>An ad event (action, ad type, network, placement).</summary>
    public static void NewAdEvent(string action, string adType, string network, string placement) =>
        AnalyticsLog.Write(ServiceName, "ad", new[]
        {
            new KeyValuePair<string, object>("action", action),
            new KeyValuePair<string, object>("adType", adType),
            new KeyValuePair<string, object>("network", network),
            new KeyValuePair<string, object>("placement", placement),
        });
}

/// <summary>The second analytics service: named events with optional parameters.</summary>
public static class EventTracker
{
    public const string ServiceName = "events";
    /// <summary>The service's standard names of an event's value and its currency.</summary>
    public const string ParameterValue = "value", ParameterCurrency = "currency";

    /// <summary>An event without parameters.</summary>
    public static void LogEvent(string name) => AnalyticsLog.Write(ServiceName, name, null);

    /// <summary>An event with one 64-bit integer parameter.</summary>
    public static void LogEvent(string name, string parameter, long value) =>
        AnalyticsLog.Write(ServiceName, name, new[] { new KeyValuePair<string, object>(parameter, value) });

    /// <summary>An event with one text parameter.</summary>
    public static void LogEvent(string name, string parameter, string value) =>
        AnalyticsLog.Write(ServiceName, name, new[] { new KeyValuePair<string, object>(parameter, value) });

    /// <summary>An event with a list of named text or number parameters.</summary>
    public static void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters) =>
        AnalyticsLog.Write(ServiceName, name, parameters);
}
