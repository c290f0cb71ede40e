using System.Globalization;
using System.Text.Json;
using Engine;

/// <summary>Where a planned reminder stands.</summary>
public enum ReminderStatus
{
    /// <summary>No reminder has that id.</summary>
    Unknown,
    Scheduled,
    Delivered,
    Cancelled,
    /// <summary>Its time passed with nothing on the desktop to show it.</summary>
    Expired,
}

/// <summary>The desktop side of reminders: the notification service of the session and the user's service
/// manager. The app installs the real one; without it reminders are only planned and recorded.</summary>
public interface IReminderDelivery
{
    /// <summary>A notification service can show a reminder now (a session bus exists).</summary>
    bool CanShow { get; }
    /// <summary>A reminder can fire while the game is closed (a user service manager exists).</summary>
    bool CanFireWhileClosed { get; }
    /// <summary>Shows a notification; the desktop's id of it, or null when it could not be shown.</summary>
    Task<uint?> ShowAsync(string appName, string title, string text);
    /// <summary>Takes a shown notification off the desktop.</summary>
    Task WithdrawAsync(uint desktopId);
    /// <summary>Arranges for the reminder to show at <paramref name="fireTimeUtc"/> even if the game is closed; a
    /// handle to cancel it by, or null when that failed.</summary>
    string? ScheduleWhileClosed(int id, DateTime fireTimeUtc, string appName, string title, string text);
    void CancelWhileClosed(string handle);
}

/// <summary>One planned reminder as notifications.json keeps it.</summary>
public sealed class Reminder
{
    public int Id { get; init; }
    public string Channel { get; init; } = "";
    public string Title { get; init; } = "";
    public string Text { get; init; } = "";
    public DateTime FireTime { get; init; }
    public ReminderStatus Status { get; set; }
    /// <summary>The user service manager's timer that fires it while the game is closed.</summary>
    public string? Timer { get; set; }
    /// <summary>The desktop's id of the shown notification, to withdraw it.</summary>
    public uint? DesktopId { get; set; }
}

/// <summary>
/// Our notifications package for the desktop: channels and reminders kept in notifications.json of the data
/// directory (id, title, text, fire time, status), due reminders handed to the desktop's notification service,
/// and, where the user's service manager is available, a timer that fires each one while the game is closed.
/// </summary>
public sealed class DesktopReminders
{
    public const string FileName = "notifications.json";
    /// <summary>A reminders file larger than this is not one.</summary>
    public const int MaxFileBytes = 1 << 20;
    public const string AppName = "Blade Duel";

    /// <summary>The desktop side the app installs (null: reminders are only recorded).</summary>
    public static IReminderDelivery? Delivery { get; set; }

    private readonly object _gate = new();
    private readonly string? _path;
    private readonly IReminderDelivery? _delivery;
    private readonly Func<DateTime> _now;
    private readonly List<Reminder> _reminders = new();
    private readonly Dictionary<string, (string Name, string Description, string Importance)> _channels = new();
    private int _nextId = 1;

    public DesktopReminders(string? dataDirectory, IReminderDelivery? delivery, Func<DateTime>? now = null)
    {
        _path = dataDirectory is null ? null : Path.Combine(dataDirectory, FileName);
        _delivery = delivery;
        _now = now ?? (() => DateTime.Now);
        Load();
    }

    public IReadOnlyList<Reminder> Reminders
    {
        get { lock (_gate) return _reminders.ToArray(); }
    }

    public bool HasChannel(string id)
    {
        lock (_gate) return _channels.ContainsKey(id);
    }

    public void RegisterChannel(string id, string name, string description, string importance)
    {
        lock (_gate) _channels[id] = (name, description, importance);
        Save();
    }

    public ReminderStatus GetStatus(int id)
    {
        lock (_gate) return Find(id)?.Status ?? ReminderStatus.Unknown;
    }

    /// <summary>Cancels a planned reminder and withdraws it from the desktop when it is shown there.</summary>
    public void Cancel(int id)
    {
        Reminder? r;
        lock (_gate)
        {
            r = Find(id);
            if (r is null || r.Status == ReminderStatus.Cancelled) return;
            r.Status = ReminderStatus.Cancelled;
        }
        if (r.Timer is { } timer) _delivery?.CancelWhileClosed(timer);
        if (r.DesktopId is { } shown && _delivery is not null) _ = Quietly(_delivery.WithdrawAsync(shown));
        Save();
    }

    /// <summary>Plans a reminder for <paramref name="fireTime"/> (local time) on a channel; its id.</summary>
    public int Send(string title, string text, DateTime fireTime, string channel)
    {
        Reminder r;
        lock (_gate)
        {
            if (!_channels.ContainsKey(channel)) Log.Warning($"A reminder was sent on the channel \"{channel}\", which was never registered.");
            r = new Reminder { Id = _nextId++, Channel = channel, Title = title, Text = text, FireTime = fireTime, Status = ReminderStatus.Scheduled };
            _reminders.Add(r);
            // Old entries would grow the file for ever; the oldest finished ones go first.
            while (_reminders.Count > 32 && _reminders.FindIndex(x => x.Status is ReminderStatus.Cancelled or ReminderStatus.Expired) is var old && old >= 0)
                _reminders.RemoveAt(old);
        }
        if (_delivery is { CanFireWhileClosed: true } d)
            r.Timer = d.ScheduleWhileClosed(r.Id, fireTime.ToUniversalTime(), AppName, title, text);
        Save();
        return r.Id;
    }

    /// <summary>Shows every reminder whose time has come (the game calls this while it runs).</summary>
    public void DeliverDue()
    {
        var now = _now();
        List<Reminder>? due = null;
        lock (_gate)
        {
            // Looked at every second of play: nothing is allocated until something is due.
            foreach (var r in _reminders)
                if (r.Status == ReminderStatus.Scheduled && r.FireTime <= now) (due ??= new()).Add(r);
        }
        if (due is null) return;
        foreach (var r in due)
        {
            // The game shows it itself, so the timer must not show it a second time.
            if (r.Timer is { } timer) _delivery?.CancelWhileClosed(timer);
            r.Timer = null;
            if (_delivery is { CanShow: true } d)
            {
                r.Status = ReminderStatus.Delivered;
                var shown = d.ShowAsync(AppName, r.Title, r.Text);
                shown.ContinueWith(t =>
                {
                    if (t.IsCompletedSuccessfully && t.Result is { } id)
                    {
                        lock (_gate) r.DesktopId = id;
                        Save();
                    }
                }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            }
            else r.Status = ReminderStatus.Expired;
        }
        Save();
    }

    private static async Task Quietly(Task t)
    {
        try { await t.ConfigureAwait(false); }
        catch (Exception ex) { Log.Warning($"The desktop did not take the reminder back: {ex.Message}"); }
    }

    private Reminder? Find(int id) => _reminders.FirstOrDefault(r => r.Id == id);

    // ------------------------------------------------------------------ file

    private void Load()
    {
        if (_path is null) return;
        // A directory in the file's place is set aside at the first save, once.
        if (Directory.Exists(_path)) return;
        try
        {
            var text = SafeFile.TryReadRegularText(_path, MaxFileBytes, out var problem, out bool missing);
            if (missing) return;
            if (text is null) throw new IOException(problem);
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            _nextId = Math.Max(1, root.GetProperty("nextId").GetInt32());
            if (root.TryGetProperty("channels", out var channels))
                foreach (var c in channels.EnumerateArray())
                    _channels[c.GetProperty("id").GetString() ?? ""] = (Str(c, "name"), Str(c, "description"), Str(c, "importance"));
            var now = _now();
            foreach (var e in root.GetProperty("reminders").EnumerateArray())
            {
                var r = new Reminder
                {
                    Id = e.GetProperty("id").GetInt32(),
                    Channel = Str(e, "channel"),
                    Title = Str(e, "title"),
                    Text = Str(e, "text"),
                    FireTime = DateTime.Parse(Str(e, "fireTime"), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind).ToLocalTime(),
                    Status = Enum.TryParse<ReminderStatus>(Str(e, "status"), true, out var s) ? s : ReminderStatus.Unknown,
                    Timer = e.TryGetProperty("timer", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null,
                    DesktopId = e.TryGetProperty("desktopId", out var d) && d.TryGetUInt32(out var di) ? di : null,
                };
                // Its time passed while the game was closed: the timer showed it, or nothing could.
                if (r.Status == ReminderStatus.Scheduled && r.FireTime <= now)
                    r.Status = r.Timer is not null ? ReminderStatus.Delivered : ReminderStatus.Expired;
                _reminders.Add(r);
                _nextId = Math.Max(_nextId, r.Id + 1);
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // Set aside, not lost; new ids start far from the old ones, so a saved id never names a new reminder.
            _reminders.Clear();
            _nextId = 1 + (int)(DateTimeOffset.UtcNow.ToUnixTimeSeconds() % 1_000_000_000);
            Log.Warning($"{FileName} could not be read; it was set aside and reminders start afresh.");
            // Moved, not copied: a link there is moved as a link, never written through.
            try { File.Move(_path, _path + ".bad", overwrite: true); } catch (Exception move) when (move is IOException or UnauthorizedAccessException) { }
        }
    }

    private static string Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    private void Save()
    {
        if (_path is null) return;
        lock (_gate)
        {
            try
            {
                using var buffer = new MemoryStream();
                using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    w.WriteNumber("nextId", _nextId);
                    w.WriteStartArray("channels");
                    foreach (var (id, c) in _channels)
                    {
                        w.WriteStartObject();
                        w.WriteString("id", id);
                        w.WriteString("name", c.Name);
                        w.WriteString("description", c.Description);
                        w.WriteString("importance", c.Importance);
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                    w.WriteStartArray("reminders");
                    foreach (var r in _reminders)
                    {
                        w.WriteStartObject();
                        w.WriteNumber("id", r.Id);
                        w.WriteString("channel", r.Channel);
                        w.WriteString("title", r.Title);
                        w.WriteString("text", r.Text);
                        w.WriteString("fireTime", new DateTimeOffset(r.FireTime).ToString("o", CultureInfo.InvariantCulture));
                        w.WriteString("status", r.Status.ToString().ToLowerInvariant());
                        if (r.Timer is { } timer) w.WriteString("timer", timer);
                        if (r.DesktopId is { } shown) w.WriteNumber("desktopId", shown);
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                    w.WriteEndObject();
                }
                SafeFile.WriteReplacing(_path, buffer.ToArray());
                WriteFailures.Recovered("reminders:" + _path, $"The reminders are kept in {FileName} again.");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                WriteFailures.Failed("reminders:" + _path, $"Could not keep the reminders in {FileName}: {ex.Message}");
            }
        }
    }
}
