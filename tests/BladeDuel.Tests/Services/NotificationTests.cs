/*
 * Checks how NotificationManager plans, stores, replaces and withdraws reminders through
 * DesktopReminders, with a recording desktop in place of the real one. Launch plays one start of
 * the game: it removes the old manager and builds a new one over the same directory and settings,
 * so whatever survives between launches comes from there. Tests move the shared _clock between
 * launches to make reminders fall due. The last two tests call DesktopReminderDelivery directly,
 * for its quoting and for a machine that offers no desktop services.
 */
using System.Text.Json;
using App.Desktop;
using BladeDuel.Tests.Game;
using Engine;
using Xunit;

namespace BladeDuel.Tests.Services;

/// <summary>A desktop that records what it was asked to show, withdraw and time.</summary>
public sealed class RecordingDesktop : IReminderDelivery
{
    public bool CanShow { get; set; } = true;
    public bool CanFireWhileClosed { get; set; }
    public readonly List<string> Shown = new();
    public readonly List<uint> Withdrawn = new();
    public readonly List<string> Timers = new();
    public readonly List<string> StoppedTimers = new();
    /// <summary>
    /// Ids start at 100, so the first reminder shown is known to be 100 when a test checks what was
    /// withdrawn.
    /// </summary>
    private uint _next = 100;

    public Task<uint?> ShowAsync(string appName, string title, string text)
    {
        Shown.Add(title);
        // The task is already complete, so the caller has the id without waiting for another
        // frame.
        return Task.FromResult<uint?>(_next++);
    }

    public Task WithdrawAsync(uint desktopId)
    {
        Withdrawn.Add(desktopId);
        return Task.CompletedTask;
    }

    public string? ScheduleWhileClosed(int id, DateTime fireTimeUtc, string appName, string title, string text)
    {
        var unit = "blade-duel-reminder-" + id;
        Timers.Add(unit);
        // The unit name doubles as the handle that comes back to CancelWhileClosed, which lets a
        // test compare started and stopped timers directly.
        return unit;
    }

    public void CancelWhileClosed(string handle) => StoppedTimers.Add(handle);
}

public class NotificationTests : IDisposable
{
    private readonly GameFixture _f = new(registerScenes: false);
    private readonly RecordingDesktop _desktop = new();
    /// <summary>
    /// Read as local time. The manager and the reminder store both get it through a lambda, so
    /// moving the field also moves the time for a manager that is already running.
    /// </summary>
    private DateTime _clock = new(2026, 5, 4, 10, 0, 0);

    public void Dispose() => _f.Dispose();

    private NotificationManager Launch(bool automatic = true, IReminderDelivery? delivery = null)
    {
        foreach (var old in GameObject.FindObjectsOfType<NotificationManager>()) GameObject.Destroy(old.GameObject);
        // The step lets the destruction take effect before the next manager is built, so that the
        // old one is gone when the new one becomes Instance.
        _f.Host.Step();
        var go = new Prefab("NotificationManager", g =>
        {
            var m = g.AddComponent<NotificationManager>();
            m.automaticInitialization = automatic;
            m.now = () => _clock;
            // A new store over the same directory has to read its file again, as a new process
            // would.
            m.package = new DesktopReminders(_f.Dir, delivery ?? _desktop, () => _clock);
        }).Instantiate();
        return go.GetComponent<NotificationManager>()!;
    }

    /// <summary>
    /// Parses the file afresh on each call. The method's name hides System.IO.File inside this
    /// class, which is why the other uses spell out the namespace.
    /// </summary>
    private JsonElement File() => JsonDocument.Parse(System.IO.File.ReadAllText(Path.Combine(_f.Dir, DesktopReminders.FileName))).RootElement;

    [Fact]
    public void The_first_launch_plans_every_reminder_and_stores_its_id()
    {
        var m = Launch();
        Assert.Same(m, NotificationManager.Instance);
        var reminders = m.package!.Reminders;
        Assert.Equal(2, reminders.Count);
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(reminders[i].Id, SettingsStore.Current!.GetInt(m.notificationId[i], -1));
            // With the clock at 4 May 10:00, the 24 h and 72 h reminders fall on 5 May 10:00 and 7
            // May 10:00.
            Assert.Equal(_clock.AddHours(m.notificationHours[i]), reminders[i].FireTime);
            Assert.Equal(ReminderStatus.Scheduled, reminders[i].Status);
        }
        Assert.Equal(new[] { 24, 72 }, m.notificationHours);
        var file = File();
        Assert.Equal("Game", file.GetProperty("channels")[0].GetProperty("id").GetString());
        Assert.Equal("Game Channel", file.GetProperty("channels")[0].GetProperty("name").GetString());
        var first = file.GetProperty("reminders")[0];
        Assert.Equal("scheduled", first.GetProperty("status").GetString());
        Assert.Equal(m.notificationTitle[0], first.GetProperty("title").GetString());
        // The stored time is parsed with its offset and turned back into local time, so the check
        // holds in whatever zone the machine is set to.
        Assert.Equal(_clock.AddHours(24), DateTimeOffset.Parse(first.GetProperty("fireTime").GetString()!).LocalDateTime);
    }

    [Fact]
    public void A_launch_three_hours_later_replaces_the_reminder_with_one_from_the_new_launch()
    {
        Launch();
        int before = SettingsStore.Current!.GetInt("Reminder24h", -1);
        _clock = _clock.AddHours(3);
        var second = Launch();
        int after = SettingsStore.Current.GetInt("Reminder24h", -1);
        Assert.NotEqual(before, after);
        Assert.Equal(ReminderStatus.Cancelled, second.package!.GetStatus(before));
        var planned = second.package.Reminders.Single(r => r.Id == after);
        // The first launch planned 5 May 10:00; three hours later the new plan is 5 May 13:00. The
        // old reminder stays on record as cancelled, so the scheduled ones still number two.
        Assert.Equal(_clock.AddHours(24), planned.FireTime);
        Assert.Equal(2, second.package.Reminders.Count(r => r.Status == ReminderStatus.Scheduled));
    }

    [Fact]
    public void A_delivered_reminder_still_shown_is_withdrawn_at_the_next_launch()
    {
        var m = Launch();
        // 25 hours is past the first reminder and well short of the 72 h one, so DeliverDue may
        // show only one.
        _clock = _clock.AddHours(25);
        m.package!.DeliverDue();
        Assert.Equal(new[] { m.notificationTitle[0] }, _desktop.Shown);
        int delivered = SettingsStore.Current!.GetInt("Reminder24h", -1);
        Assert.Equal(ReminderStatus.Delivered, m.package.GetStatus(delivered));
        // The desktop answered at once, so its id is booked before the call returns.
        Assert.NotNull(m.package.Reminders.Single(r => r.Id == delivered).DesktopId);

        var next = Launch();
        Assert.Equal(ReminderStatus.Cancelled, next.package!.GetStatus(delivered));
        Assert.Equal(new uint[] { 100 }, _desktop.Withdrawn);
    }

    [Fact]
    public void A_directory_in_the_place_of_the_reminders_file_is_set_aside_once()
    {
        var warnings = new List<string>();
        void OnLine(LogLevel level, string text) { if (level == LogLevel.Warning) warnings.Add(text); }
        var path = System.IO.Path.Combine(_f.Dir, DesktopReminders.FileName);
        // The subdirectory makes the obstacle non-empty, so the check at the end can tell that it
        // was moved with its contents and not deleted.
        Directory.CreateDirectory(System.IO.Path.Combine(path, "inside"));
        Log.LineWritten += OnLine;
        try
        {
            Launch();
            // The second launch finds the proper file written by the first, so it must not warn or
            // set anything aside again.
            Launch();
        }
        finally { Log.LineWritten -= OnLine; }
        Assert.Single(warnings, w => w.Contains(path));
        Assert.True(System.IO.File.Exists(path));
        Assert.True(Directory.Exists(System.IO.Path.Combine(path + ".damaged-1", "inside")));
    }

    [Fact]
    public void Without_automatic_initialisation_nothing_is_registered_or_planned()
    {
        var m = Launch(automatic: false);
        Assert.False(m.package!.HasChannel("Game"));
        Assert.Empty(m.package.Reminders);
        Assert.False(SettingsStore.Current!.HasKey("Reminder24h"));
        // Not even an empty file may appear: a launch without initialisation leaves both the
        // settings and the disk untouched.
        Assert.False(System.IO.File.Exists(Path.Combine(_f.Dir, DesktopReminders.FileName)));
    }

    [Fact]
    public void Where_the_user_service_manager_runs_each_reminder_gets_a_timer_that_is_stopped_when_replaced()
    {
        _desktop.CanFireWhileClosed = true;
        var m = Launch();
        Assert.Equal(2, _desktop.Timers.Count);
        Assert.All(m.package!.Reminders, r => Assert.NotNull(r.Timer));
        // The game closed and the first timer fired: at the next launch it counts as delivered, and is replaced.
        _clock = _clock.AddHours(30);
        var next = Launch();
        // After 30 hours the 24 h reminder is past and the 72 h one still pending. Both are
        // cancelled, and two new timers bring the total to four.
        Assert.Equal(2, next.package!.Reminders.Count(r => r.Status == ReminderStatus.Cancelled));
        Assert.Equal(_desktop.Timers.Take(2), _desktop.StoppedTimers);   // the pending 72 h one is stopped, not left to fire
        Assert.Equal(4, _desktop.Timers.Count);
    }

    [Fact]
    public void With_nothing_on_the_desktop_planning_and_cancelling_are_recorded_and_nothing_fails()
    {
        var bare = new RecordingDesktop { CanShow = false };
        var m = Launch(delivery: bare);
        _clock = _clock.AddHours(100);
        m.package!.DeliverDue();
        Assert.Empty(bare.Shown);
        // 100 hours is past both due times. With no desktop to show them, the reminders become
        // expired and not delivered.
        Assert.All(m.package.Reminders, r => Assert.Equal(ReminderStatus.Expired, r.Status));
        var next = Launch(delivery: bare);
        // The two expired reminders stay on record beside the two new ones.
        Assert.Equal(4, next.package!.Reminders.Count);
        Assert.Equal(2, next.package.Reminders.Count(r => r.Status == ReminderStatus.Scheduled));
    }

    [Fact]
    public void A_damaged_file_is_set_aside_and_new_ids_never_name_an_old_reminder()
    {
        Launch();
        int old = SettingsStore.Current!.GetInt("Reminder24h", -1);
        // The text breaks off in the middle of a key, so the file cannot be parsed and its id
        // counter cannot be relied on.
        System.IO.File.WriteAllText(Path.Combine(_f.Dir, DesktopReminders.FileName), "{\"nextId\": 3, \"remin");
        var next = Launch();
        Assert.True(System.IO.File.Exists(Path.Combine(_f.Dir, DesktopReminders.FileName + ".bad")));
        // The first launch used up two ids. New ones must lie beyond them although the file that
        // counted them is gone, or a stored id could point at the wrong reminder.
        Assert.All(next.package!.Reminders, r => Assert.True(r.Id > old + 2));
        Assert.Equal(2, next.package.Reminders.Count);
    }

    /// <summary>
    /// The value is wrapped in single quotes; a quote or backslash inside gets a backslash, and a
    /// line break becomes a space. The last row shows that shell characters stay plain text within
    /// the quotes.
    /// </summary>
    [Theory]
    [InlineData("Come back!", "'Come back!'")]
    [InlineData("It's time", "'It\\'s time'")]
    [InlineData("a\\b", "'a\\\\b'")]
    [InlineData("line\nbreak", "'line break'")]
    [InlineData("'; rm -rf ~ #", "'\\'; rm -rf ~ #'")]
    public void Texts_reach_the_timers_command_as_quoted_values(string text, string quoted) =>
        Assert.Equal(quoted, DesktopReminderDelivery.GVariantString(text));

    [Fact]
    public async Task Without_a_session_bus_or_service_manager_the_desktop_offers_neither()
    {
        // No variable is set, so neither service is found. The calls must then answer null and not
        // throw.
        var d = DesktopReminderDelivery.Detect(_ => null);
        Assert.False(d.CanShow);
        Assert.False(d.CanFireWhileClosed);
        Assert.Null(d.ScheduleWhileClosed(1, DateTime.UtcNow, "Blade Duel", "t", "x"));
        Assert.Null(await d.ShowAsync("Blade Duel", "t", "x"));
    }
}
