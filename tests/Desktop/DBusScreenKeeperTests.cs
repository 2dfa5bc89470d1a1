/*
 * Drives the screen keeper against a private session bus, with a fake screen saver service that
 * records inhibits and their release. The keeper talks to the bus asynchronously, so each test
 * awaits Idle before it reads those records or the log. One test follows an inhibit from request
 * to release, the other uses desktops where none can be had.
 */
using Casus.Desktop;
using Casus.Platform;

namespace Casus.Tests;

/// <summary>The screen saver inhibit against a private session bus and a screen saver service in the test.</summary>
public sealed class DBusScreenKeeperTests : IAsyncLifetime
{
    private static readonly TimeSpan Timeout = PrivateBus.ReplyTimeout;

    private readonly DebugLog _log = new(null);
    private PrivateBus? _bus;

    private PrivateBus Bus => _bus!;

    public async Task InitializeAsync() => _bus = await PrivateBus.StartAsync();

    public async Task DisposeAsync()
    {
        if (_bus is not null) await _bus.DisposeAsync();
    }

    [BusTheory]
    [InlineData("/org/freedesktop/ScreenSaver")]
    [InlineData("/ScreenSaver")]
    public async Task Keeping_the_screen_on_holds_one_inhibit_until_dispose(string servedPath)
    {
        await using var saver = await FakeScreenSaver.StartAsync(Bus, servedPath);
        var keeper = new DBusScreenKeeper(_log, Bus.Address);
        var app = new AppServices(_log, new RecordingUrlOpener(), keeper);
        app.KeepScreenOn();
        // A second request, after the one made through AppServices, must not take out a second
        // inhibit.
        keeper.KeepScreenOn(true);
        await keeper.Idle.WaitAsync(Timeout);
        Assert.Equal([("Casus", "Casus is open")], saver.Inhibited);
        Assert.Empty(saver.Uninhibited);

        keeper.Dispose();
        // Dispose only starts the release, so Idle is awaited once more before the cookie is
        // looked for.
        await keeper.Idle.WaitAsync(Timeout);
        Assert.Equal([FakeScreenSaver.FirstCookie], saver.Uninhibited);
        Assert.Empty(_log.TakeLines());
    }

    [BusTheory]
    // how the desktop falls short -> what the one log line says
    [InlineData("unset", "no session bus (DBUS_SESSION_BUS_ADDRESS is not set)")]
    [InlineData("nothing listens", "cannot connect to the session bus")]
    [InlineData("no server", "no org.freedesktop.ScreenSaver on the session bus")]
    [InlineData("served elsewhere", "org.freedesktop.ScreenSaver offers no Inhibit")]
    public async Task Without_a_screen_saver_one_line_is_logged_and_nothing_else(string desktop, string reason)
    {
        // Here the service name is on the bus but its object sits at another path. In the other
        // cases saver is null, which await using accepts.
        await using var saver = desktop == "served elsewhere" ? await FakeScreenSaver.StartAsync(Bus, "/Elsewhere") : null;
        var keeper = new DBusScreenKeeper(_log, Bus.AddressFor(desktop));
        keeper.KeepScreenOn(true);
        await keeper.Idle.WaitAsync(Timeout);
        // Switching off and on again after the failure must not log a second line.
        keeper.KeepScreenOn(false);
        keeper.KeepScreenOn(true);
        keeper.Dispose();
        await keeper.Idle.WaitAsync(Timeout);

        var line = Assert.Single(_log.TakeLines());
        Assert.StartsWith("Screen saver: ", line);
        Assert.Contains(reason, line);
        Assert.EndsWith("; the screen may dim while Casus is open", line);
        Assert.True(keeper.DesktopUnavailable);
        Assert.Empty(saver?.Inhibited ?? []);
    }
}
