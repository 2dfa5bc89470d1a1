/*
 * Runs the real scheduler and D-Bus sender against a private bus, with a fake notification server
 * on it where the test needs one. A test schedules requests, then moves time by passing a moment
 * to Update, which hands due requests to the sender. The sender works asynchronously, so its Idle
 * task is awaited before the server's records or the log are read. The cases cover the content of
 * a post, cancelling before and after the server has answered, desktops that lack a part, and the
 * message as dbus-monitor prints it.
 */
using Casus.Desktop;
using Casus.Platform;
using Tmds.DBus.Protocol;

namespace Casus.Tests;

/// <summary>
/// The desktop notifications against a private session bus and a notification server in the test: the game's
/// scheduler hands what falls due to the D-Bus sender, as on the desktop.
/// </summary>
public sealed class DBusNotificationSenderTests : IAsyncLifetime
{
    private const string Channel = "default_channel";
    /// <summary>
    /// A fixed moment is enough because the scheduler gets the time from the caller; no test has to
    /// wait for a reminder to fall due.
    /// </summary>
    private static readonly DateTime Paused = new(2025, 3, 1, 21, 30, 0, DateTimeKind.Utc);
    /// <summary>
    /// Bounds the waits for the bus, so an answer that never comes fails the test instead of
    /// hanging it.
    /// </summary>
    private static readonly TimeSpan Timeout = PrivateBus.ReplyTimeout;

    /// <summary>
    /// Receives what the log also raises as an alert, apart from the lines that TakeLines returns.
    /// </summary>
    private readonly StringWriter _alerts = new();
    private readonly DebugLog _log;
    private readonly List<DBusNotificationSender> _senders = new();
    private readonly DirectoryInfo _icons = Directory.CreateTempSubdirectory("casus-icons-");
    private PrivateBus? _bus;

    public DBusNotificationSenderTests() => _log = new DebugLog(null, alerts: _alerts);

    /// <summary>
    /// Usable only after InitializeAsync, which xUnit awaits before it runs the test method.
    /// </summary>
    private PrivateBus Bus => _bus!;

    public async Task InitializeAsync() => _bus = await PrivateBus.StartAsync();

    public async Task DisposeAsync()
    {
        // Senders go before the bus they are connected to, and before the icon directory they were
        // given.
        foreach (var sender in _senders) sender.Dispose();
        if (_bus is not null) await _bus.DisposeAsync();
        _icons.Delete(recursive: true);
    }

    [BusTheory]
    // channel importance, icon files present (small, large) -> urgency hint
    [InlineData(4, true, true, 2)]
    [InlineData(4, true, false, 2)]
    [InlineData(3, false, true, 1)]
    [InlineData(2, false, false, 1)]
    public async Task A_request_is_posted_at_its_fire_time_with_its_texts_icons_and_urgency(
        int importance, bool smallIcon, bool largeIcon, byte urgency)
    {
        // The file names are the icon names set in Request plus ".png", in the directory that
        // NewService gives the sender.
        var smallPath = Path.Combine(_icons.FullName, "icon_0.png");
        var largePath = Path.Combine(_icons.FullName, "icon_1.png");
        // A few bytes will do, since the assertions look only at the path that is sent and not at
        // a picture.
        if (smallIcon) File.WriteAllBytes(smallPath, [0x89, 0x50, 0x4e, 0x47]);
        if (largeIcon) File.WriteAllBytes(largePath, [0x89, 0x50, 0x4e, 0x47]);
        await using var server = await FakeNotificationServer.StartAsync(Bus);
        var (service, sender) = NewService(Bus.Address, importance);
        var fire = Paused.AddSeconds(150);
        service.Schedule(Request("Raund davam edir", "Casusu tapmağa vaxt az qalıb — əşyaları gizlədin", fire), Channel);

        // One second short of the fire time, 21:32:29 against 21:32:30, nothing may have been
        // posted.
        service.Update(fire.AddSeconds(-1));
        await sender.Idle.WaitAsync(Timeout);
        Assert.Empty(server.Notified);

        service.Update(fire);
        await sender.Idle.WaitAsync(Timeout);
        var call = Assert.Single(server.Notified);
        Assert.Equal("Casus", call.AppName);
        Assert.Equal(0u, call.ReplacesId);
        Assert.Equal(smallIcon ? smallPath : "", call.AppIcon);
        Assert.Equal("Raund davam edir", call.Summary);
        Assert.Equal("Casusu tapmağa vaxt az qalıb — əşyaları gizlədin", call.Body);
        Assert.Empty(call.Actions);
        Assert.Equal(-1, call.ExpireTimeout);
        // The type is checked apart from the value, because the notification specification wants
        // urgency as a byte and not as a wider integer.
        Assert.Equal(VariantValueType.Byte, call.Hints["urgency"].Type);
        Assert.Equal(urgency, call.Hints["urgency"].GetByte());
        // The installed menu entry is casus.desktop.
        Assert.Equal("casus", call.Hints["desktop-entry"].GetString());
        // Without the file the hint must be missing altogether, whereas a missing small icon is
        // sent as an empty string.
        if (largeIcon) Assert.Equal(largePath, call.Hints["image-path"].GetString());
        else Assert.False(call.Hints.ContainsKey("image-path"));
        Assert.Empty(_log.TakeLines());
    }

    [BusFact]
    public async Task CancelAll_closes_what_was_shown_by_the_servers_ids_and_drops_what_is_pending()
    {
        await using var server = await FakeNotificationServer.StartAsync(Bus);
        var (service, sender) = NewService(Bus.Address);
        service.Schedule(Request("first", "", Paused.AddSeconds(10)), Channel);
        service.Schedule(Request("second", "", Paused.AddSeconds(20)), Channel);
        service.Schedule(Request("pending", "", Paused.AddSeconds(300)), Channel);
        // Makes the first two due in one step, at 10 and 20 seconds, while the third stays pending
        // until 300.
        service.Update(Paused.AddSeconds(20));

        // Called without waiting for Idle, so the two posts may still be unanswered at this point.
        service.CancelAll();
        // Reaches the third request's fire time; it would be posted now had the cancel not dropped
        // it.
        service.Update(Paused.AddSeconds(300));
        await sender.Idle.WaitAsync(Timeout);
        Assert.Equal(["first", "second"], server.Notified.Select(n => n.Summary));
        Assert.Equal([FakeNotificationServer.FirstId, FakeNotificationServer.FirstId + 1], server.Closed);

        // What was closed once is not closed again.
        service.CancelAll();
        await sender.Idle.WaitAsync(Timeout);
        Assert.Equal(2, server.Closed.Count);
        Assert.Empty(_log.TakeLines());
    }

    [BusFact]
    public async Task A_cancel_while_the_notify_is_unanswered_closes_the_notification_once_its_id_arrives()
    {
        await using var server = await FakeNotificationServer.StartAsync(Bus);
        var (service, sender) = NewService(Bus.Address);
        // With replies held back the sender cannot learn the notification's id, which it needs in
        // order to close it.
        server.HoldReplies();
        service.Schedule(Request("away", "", Paused), Channel);
        service.Update(Paused);
        // Waits until the server has the call, so that the cancel falls between the call and its
        // answer. Idle is no use here, as the answer is still held.
        await server.FirstNotify.WaitAsync(Timeout);

        service.CancelAll();
        Assert.Empty(server.Closed);
        server.ReleaseReplies();
        await sender.Idle.WaitAsync(Timeout);
        Assert.Equal([FakeNotificationServer.FirstId], server.Closed);
    }

    [BusTheory]
    // how the desktop falls short -> what the one log line says, whether it is also said on standard error
    // (a missing session bus is; a bus without a notification server is only logged)
    [InlineData("unset", "no session bus (DBUS_SESSION_BUS_ADDRESS is not set)", true)]
    [InlineData("nothing listens", "cannot connect to the session bus", true)]
    [InlineData("no server", "no org.freedesktop.Notifications on the session bus", false)]
    public async Task Without_a_desktop_to_show_them_one_line_is_logged_and_the_game_goes_on(string desktop, string reason, bool alerted)
    {
        var (service, sender) = NewService(Bus.AddressFor(desktop));
        // Two posts and a cancel go out before the first answer is in; one more after it.
        service.Schedule(Request("first", "", Paused.AddSeconds(10)), Channel);
        service.Schedule(Request("second", "", Paused.AddSeconds(20)), Channel);
        service.Update(Paused.AddSeconds(20));
        service.CancelAll();
        await sender.Idle.WaitAsync(Timeout);
        // Posted once the failure is known; neither this nor the cancel after it may add a log
        // line.
        service.Schedule(Request("third", "", Paused.AddSeconds(30)), Channel);
        service.Update(Paused.AddSeconds(30));
        service.CancelAll();
        await sender.Idle.WaitAsync(Timeout);

        // Three posts and two cancels have gone out by now, yet they share one line.
        var line = Assert.Single(_log.TakeLines());
        Assert.StartsWith("Notifications: ", line);
        Assert.Contains(reason, line);
        Assert.Equal(alerted ? line + Environment.NewLine : "", _alerts.ToString());
        Assert.True(sender.DesktopUnavailable);
        // Requests that could not be shown still leave the schedule, so they do not pile up or
        // come due again.
        Assert.Empty(service.Scheduled);
        Assert.True(service.IsPermissionGranted("android.permission.POST_NOTIFICATIONS"));
    }

    [BusFact]
    public async Task Dbus_monitor_sees_the_reminder_carry_the_menu_entry_as_its_desktop_entry_hint()
    {
        await using var server = await FakeNotificationServer.StartAsync(Bus);
        var monitor = new System.Diagnostics.ProcessStartInfo("dbus-monitor")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "--address", Bus.Address, "type='method_call',interface='org.freedesktop.Notifications',member='Notify'" })
            monitor.ArgumentList.Add(a);
        using var process = System.Diagnostics.Process.Start(monitor)!;
        // Output lines arrive on another thread while the test reads them, so the collection must
        // be a concurrent one.
        var seen = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var subscribed = new TaskCompletionSource();
        process.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the output.
            if (e.Data == null) return;
            seen.Enqueue(e.Data);
            // dbus-monitor first reports its own NameAcquired signal: from then on it is listening.
            subscribed.TrySetResult();
        };
        process.BeginOutputReadLine();
        try
        {
            await subscribed.Task.WaitAsync(Timeout);
            var (service, sender) = NewService(Bus.Address);
            service.Schedule(Request("Raund davam edir", "Zaman Bitti", Paused), Channel);
            service.Update(Paused);
            await sender.Idle.WaitAsync(Timeout);
            // Idle says only that the sender is done; the monitor's output comes through a pipe
            // and may lag. The loop gives up after the timeout and leaves the verdict to the
            // assertions below, which print what was seen.
            var until = DateTime.UtcNow + Timeout;
            while (!seen.Any(l => l.Contains("\"casus\"", StringComparison.Ordinal)) && DateTime.UtcNow < until) await Task.Delay(50);
        }
        finally
        {
            // dbus-monitor runs until it is stopped, so it is killed even when the test fails.
            process.Kill();
            await process.WaitForExitAsync().WaitAsync(Timeout);
        }
        var lines = seen.Select(l => l.Trim()).ToList();
        int hint = lines.IndexOf("string \"desktop-entry\"");
        Assert.True(hint >= 0, "no desktop-entry hint in:\n" + string.Join("\n", lines));
        // The value is printed on the line after its key. Trim removes only the outer spaces, so
        // the gap after "variant" has to match exactly.
        Assert.Equal("variant             string \"casus\"", lines[hint + 1]);
    }

    /// <summary>
    /// Each sender is noted for DisposeAsync, and the channel is registered here because the
    /// requests are scheduled under its id.
    /// </summary>
    private (NotificationScheduler Service, DBusNotificationSender Sender) NewService(string? address, int importance = 4)
    {
        var sender = new DBusNotificationSender(_log, address, _icons.FullName);
        _senders.Add(sender);
        var service = new NotificationScheduler(sender);
        service.RegisterChannel(new NotificationChannel
        {
            Id = Channel,
            Name = "Default Channel",
            Description = "Generic Notifications",
            Importance = importance,
        });
        return (service, sender);
    }

    private static NotificationRequest Request(string title, string text, DateTime fire) => new()
    {
        Title = title,
        Text = text,
        SmallIcon = "icon_0",
        LargeIcon = "icon_1",
        FireTime = fire,
    };
}
