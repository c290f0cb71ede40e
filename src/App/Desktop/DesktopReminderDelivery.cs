/*
 * Shows reminders at once with D-Bus calls, and sets up systemd timers that make the same call
 * from a separate process. Detect probes the environment and fixes what the instance can do; a
 * missing piece is kept as null, and the methods test for that before acting. ShowAsync and
 * WithdrawAsync share one connection that Connect opens on first use, while ScheduleWhileClosed
 * and CancelWhileClosed start command-line tools through Run. The caller keeps the returned id or
 * unit name, as withdrawing or cancelling needs it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine;
using Tmds.DBus.Protocol;

namespace App.Desktop;

/// <summary>
/// Reminders on this desktop: shown through the session bus's notification service
/// (org.freedesktop.Notifications) and, where the user's systemd runs, fired while the game is closed by a
/// transient timer. Either may be missing; then that part does nothing and says so once in the log.
/// Titles and texts reach the timer's command as separate arguments, never through a shell.
/// </summary>
public sealed class DesktopReminderDelivery : IReminderDelivery, IDisposable
{
    public const string Service = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string UnitPrefix = "blade-duel-reminder-";

    private readonly string? _busAddress;
    /// <summary>
    /// Rooted paths found by Which, or null. The two systemd tools are also null when no user
    /// manager was detected, even if they are installed.
    /// </summary>
    private readonly string? _systemdRun, _systemctl, _gdbus;
    /// <summary>
    /// Admits one caller at a time to Connect, so that simultaneous first calls don't open two
    /// connections.
    /// </summary>
    private readonly SemaphoreSlim _connectGate = new(1, 1);
    private DBusConnection? _connection;

    private DesktopReminderDelivery(string? busAddress, string? systemdRun, string? systemctl, string? gdbus)
    {
        _busAddress = busAddress;
        _systemdRun = systemdRun;
        _systemctl = systemctl;
        _gdbus = gdbus;
    }

    /// <summary>What this desktop offers, read from the environment.</summary>
    public static DesktopReminderDelivery Detect(Func<string, string?> getEnv)
    {
        string? bus = getEnv("DBUS_SESSION_BUS_ADDRESS");
        if (string.IsNullOrWhiteSpace(bus)) bus = null;
        // The user's service manager listens on a socket in the runtime directory.
        string? runtime = getEnv("XDG_RUNTIME_DIR");
        // Either sign of a running manager is enough: its private socket, or its notify socket
        // inside the systemd directory. Installed tools alone prove nothing, since systemd-run
        // --user needs a manager to talk to.
        bool userManager = !string.IsNullOrEmpty(runtime) && File.Exists(Path.Combine(runtime, "systemd", "private"))
            || !string.IsNullOrEmpty(runtime) && Directory.Exists(Path.Combine(runtime, "systemd")) && File.Exists(Path.Combine(runtime, "systemd", "notify"));
        string? path = getEnv("PATH");
        string? systemdRun = userManager ? Which("systemd-run", path) : null;
        string? systemctl = userManager ? Which("systemctl", path) : null;
        // The timer shows the reminder through the same service, with the desktop's own bus tool.
        string? gdbus = Which("gdbus", path);
        var d = new DesktopReminderDelivery(bus, systemdRun, systemctl, gdbus);
        Log.Info($"Reminders: {(d.CanShow ? "shown on the desktop" : "no session bus, recorded only")}; "
                 + $"{(d.CanFireWhileClosed ? "also fired while the game is closed" : "not fired while the game is closed (no user service manager)")}.");
        return d;
    }

    public bool CanShow => _busAddress is not null;

    /// <summary>
    /// systemctl is required although only cancelling uses it, so a timer is not set where it could
    /// not be stopped again. The bus address counts too, because the timer's command calls the
    /// session bus.
    /// </summary>
    public bool CanFireWhileClosed => _systemdRun is not null && _systemctl is not null && _gdbus is not null && _busAddress is not null;

    /// <summary>
    /// Returns the id the notification service assigned, which WithdrawAsync takes later, or null
    /// when there is no connection or the call failed.
    /// </summary>
    public async Task<uint?> ShowAsync(string appName, string title, string text)
    {
        var connection = await Connect().ConfigureAwait(false);
        if (connection is null) return null;
        try
        {
            MessageBuffer message;
            using (var w = connection.GetMessageWriter())
            {
                // The signature fixes the order and types of the writes below: s u s s s as a{sv}
                // i. Changing one without the other makes a malformed message.
                w.WriteMethodCallHeader(Service, ObjectPath, Service, "Notify", "susssasa{sv}i", MessageFlags.None);
                w.WriteString(appName);
                // Zero means this replaces no earlier notification, so the service assigns a new
                // id.
                w.WriteUInt32(0);
                w.WriteString("");
                w.WriteString(title);
                w.WriteString(text);
                w.WriteArray(Array.Empty<string>());
                var hints = w.WriteDictionaryStart();
                w.WriteDictionaryEnd(hints);
                // -1 leaves the display time to the notification service.
                w.WriteInt32(-1);
                message = w.CreateMessage();
            }
            return await connection.CallMethodAsync(message, static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is DBusExceptionBase or IOException or ObjectDisposedException)
        {
            Log.Warning($"The desktop's notification service did not show the reminder: {ex.Message}");
            return null;
        }
    }

    public async Task WithdrawAsync(uint desktopId)
    {
        var connection = await Connect().ConfigureAwait(false);
        if (connection is null) return;
        try
        {
            MessageBuffer message;
            using (var w = connection.GetMessageWriter())
            {
                w.WriteMethodCallHeader(Service, ObjectPath, Service, "CloseNotification", "u", MessageFlags.None);
                w.WriteUInt32(desktopId);
                message = w.CreateMessage();
            }
            await connection.CallMethodAsync(message).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is DBusExceptionBase or IOException or ObjectDisposedException)
        {
            // Already gone from the desktop: nothing to take back.
            Log.Info($"The reminder was no longer on the desktop: {ex.Message}");
        }
    }

    /// <summary>
    /// Returns the unit name to hand to CancelWhileClosed, or null when no timer was set. The time
    /// is formatted as given and labelled UTC, so the caller must convert local times first. Id 7
    /// gives the unit blade-duel-reminder-7. The "--" ends systemd-run's own options, so --session
    /// and the rest go to gdbus, and the values after the method name follow the same order as the
    /// writes in ShowAsync.
    /// </summary>
    public string? ScheduleWhileClosed(int id, DateTime fireTimeUtc, string appName, string title, string text)
    {
        if (!CanFireWhileClosed) return null;
        string unit = UnitPrefix + id.ToString(CultureInfo.InvariantCulture);
        string when = fireTimeUtc.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC";
        var args = new List<string>
        {
            "--user", "--collect", "--quiet", "--unit=" + unit, "--on-calendar=" + when,
            "--timer-property=AccuracySec=30s", "--",
            _gdbus!, "call", "--session", "--dest", Service, "--object-path", ObjectPath,
            "--method", Service + ".Notify", GVariantString(appName), "0", "''",
            GVariantString(title), GVariantString(text), "@as []", "@a{sv} {}", "-1",
        };
        return Run(_systemdRun!, args) ? unit : null;
    }

    public void CancelWhileClosed(string handle)
    {
        // Only our own units, whatever a damaged file may hold.
        if (_systemctl is null || !handle.StartsWith(UnitPrefix, StringComparison.Ordinal) || !handle[UnitPrefix.Length..].All(char.IsAsciiDigit)) return;
        // Stopping the .timer unit prevents the firing; the handle is the bare unit name, so the
        // suffix is added here. For example, blade-duel-reminder-7x is rejected above and never
        // reaches systemctl.
        Run(_systemctl, new[] { "--user", "stop", handle + ".timer" });
    }

    /// <summary>A text in the GVariant text format the bus tool parses: single quotes, with \ and ' escaped.</summary>
    public static string GVariantString(string value)
    {
        var sb = new StringBuilder("'");
        foreach (char c in value)
        {
            // The backslash goes in before the character itself, so it's becomes 'it\'s'. Control
            // characters such as a line break turn into a space.
            if (c is '\\' or '\'') sb.Append('\\');
            if (char.IsControl(c)) sb.Append(' ');
            else sb.Append(c);
        }
        return sb.Append('\'').ToString();
    }

    /// <summary>
    /// Blocks the calling thread for up to three seconds and returns true only on exit code 0.
    /// Failures to start, timeouts and other exit codes are logged and give false.
    /// </summary>
    private static bool Run(string program, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Each entry stays one argument, spaces and quotes included, so no shell quoting is
        // needed.
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi);
            if (p is null) return false;
            if (!p.WaitForExit(3000))
            {
                p.Kill(entireProcessTree: true);
                Log.Warning($"{Path.GetFileName(program)} did not finish; the reminder's timer is left out.");
                return false;
            }
            if (p.ExitCode == 0) return true;
            Log.Warning($"{Path.GetFileName(program)} failed ({p.ExitCode}): {p.StandardError.ReadToEnd().Trim()}");
            return false;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"{Path.GetFileName(program)} could not run: {ex.Message}");
            return false;
        }
    }

    /// <summary>
    /// The first match in PATH order wins. Relative entries are skipped: with bin:/usr/bin only
    /// /usr/bin is searched, so the working directory can't decide which program runs.
    /// </summary>
    private static string? Which(string name, string? path)
    {
        foreach (var dir in (path ?? "/usr/bin:/bin").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (Path.IsPathRooted(candidate) && File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private async Task<DBusConnection?> Connect()
    {
        if (_busAddress is null) return null;
        await _connectGate.WaitAsync().ConfigureAwait(false);
        try
        {
            // Checked inside the gate, so a caller that waited picks up the connection the
            // previous one opened.
            if (_connection is not null) return _connection;
            var c = new DBusConnection(_busAddress);
            try
            {
                await c.ConnectAsync().ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is DBusExceptionBase or IOException or System.Net.Sockets.SocketException or ArgumentException or NotSupportedException)
            {
                c.Dispose();
                Log.Warning($"No session bus to show reminders on: {ex.Message}");
                return null;
            }
            // Stored only after connecting succeeded; a failed attempt leaves the field null and
            // the next call tries again.
            return _connection = c;
        }
        finally { _connectGate.Release(); }
    }

    public void Dispose() => _connection?.Dispose();
}
