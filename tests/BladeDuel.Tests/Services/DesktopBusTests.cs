/*
 * Checks reminder delivery over D-Bus by giving DesktopReminderDelivery the address of a private
 * bus daemon. StartBus launches the daemon and returns its address, and Dispose kills it after
 * each test. One test puts FakeNotifications on the bus under the name the delivery calls, then
 * shows and withdraws a reminder and compares what the fake recorded. The other leaves that name
 * without an owner and expects a quiet null.
 */
using System.Diagnostics;
using App.Desktop;
using Tmds.DBus.Protocol;
using Xunit;

namespace BladeDuel.Tests.Services;

/// <summary>
/// Reminders on a real session bus: a private bus daemon started for the test and a notification service of the
/// test's own on it. Where the machine has no bus daemon the test has nothing to run against and passes empty.
/// </summary>
public sealed class DesktopBusTests : IDisposable
{
    private Process? _daemon;

    public void Dispose()
    {
        // The daemon runs with --nofork, so this process is the bus itself and killing it leaves
        // nothing behind. The field is null when StartBus found no daemon to start.
        if (_daemon is { HasExited: false } d) d.Kill();
        _daemon?.Dispose();
    }

    private string? StartBus()
    {
        const string config = "/usr/share/dbus-1/session.conf";
        if (!File.Exists("/usr/bin/dbus-daemon") || !File.Exists(config)) return null;
        var psi = new ProcessStartInfo("/usr/bin/dbus-daemon") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "--config-file=" + config, "--print-address", "--nofork", "--nopidfile" }) psi.ArgumentList.Add(a);
        _daemon = Process.Start(psi);
        // With --print-address the daemon writes its address to standard output. ReadLine blocks
        // until that line arrives, so the caller gets an address it can connect to, or null if the
        // output ended first.
        return _daemon?.StandardOutput.ReadLine()?.Trim();
    }

    private sealed class FakeNotifications : IPathMethodHandler
    {
        public readonly List<(string App, string Title, string Text)> Shown = new();
        public readonly List<uint> Closed = new();

        public string Path => DesktopReminderDelivery.ObjectPath;
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            var reader = request.GetBodyReader();
            switch (request.MemberAsString)
            {
                // The signature fixes the reading order: application name, id to replace, icon,
                // title, text, then actions, hints and timeout. The reader only moves forward, so
                // the two unused values must still be read to reach the title. What follows the
                // text is left unread.
                case "Notify" when request.SignatureAsString == "susssasa{sv}i":
                    {
                        string app = reader.ReadString();
                        reader.ReadUInt32();
                        reader.ReadString();
                        string title = reader.ReadString();
                        string text = reader.ReadString();
                        // The handler runs for the service connection and not in the test's own
                        // flow, hence the lock. The test reads the list only after the awaited
                        // reply, which is sent after this line.
                        lock (Shown) Shown.Add((app, title, text));
                        using var w = context.CreateReplyWriter("u");
                        // A fixed id that the test expects back from ShowAsync and then passes to
                        // WithdrawAsync.
                        w.WriteUInt32(41);
                        context.Reply(w.CreateMessage());
                        break;
                    }
                case "CloseNotification":
                    {
                        lock (Closed) Closed.Add(reader.ReadUInt32());
                        using var w = context.CreateReplyWriter(null);
                        context.Reply(w.CreateMessage());
                        break;
                    }
                default:
                    context.ReplyUnknownMethodError();
                    break;
            }
            return ValueTask.CompletedTask;
        }
    }

    [Fact]
    public async Task A_due_reminder_reaches_the_notification_service_on_the_session_bus_and_is_withdrawn()
    {
        var address = StartBus();
        if (string.IsNullOrEmpty(address)) return;
        using var service = new DBusConnection(address);
        await service.ConnectAsync();
        var fake = new FakeNotifications();
        // The handler is added before the name is requested, so a call to that name cannot arrive
        // while nobody answers it.
        service.AddMethodHandler(fake);
        await service.RequestNameAsync(DesktopReminderDelivery.Service, RequestNameOptions.Default);

        // The lookup knows only the bus address and gives null for every other variable, which is
        // why showing is possible and firing while closed is not.
        using var delivery = DesktopReminderDelivery.Detect(name => name == "DBUS_SESSION_BUS_ADDRESS" ? address : null);
        Assert.True(delivery.CanShow);
        Assert.False(delivery.CanFireWhileClosed);
        var id = await delivery.ShowAsync("Blade Duel", "Your blade is getting cold", "Come back for a duel!");
        Assert.Equal(41u, id);
        Assert.Equal(("Blade Duel", "Your blade is getting cold", "Come back for a duel!"), fake.Shown.Single());

        await delivery.WithdrawAsync(41);
        Assert.Equal(new uint[] { 41 }, fake.Closed);
    }

    [Fact]
    public async Task A_bus_without_a_notification_service_shows_nothing_and_does_not_fail()
    {
        var address = StartBus();
        if (string.IsNullOrEmpty(address)) return;
        using var delivery = DesktopReminderDelivery.Detect(name => name == "DBUS_SESSION_BUS_ADDRESS" ? address : null);
        Assert.Null(await delivery.ShowAsync("Blade Duel", "t", "x"));
        // Id 3 was never handed out and no service owns the name; the call only has to complete
        // without throwing.
        await delivery.WithdrawAsync(3);
    }
}
