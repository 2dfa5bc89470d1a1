using Casus.Platform;
using Tmds.DBus.Protocol;

namespace Casus.Desktop;

/// <summary>
/// Keeps the desktop's screen saver away by holding an inhibit on the session bus; disposing releases it.
/// Where the bus or the screen saver service is missing, one line goes to the debug log and nothing else happens.
/// </summary>
/// <remarks>Called on the main thread; the bus calls run one at a time on a pool thread.</remarks>
public sealed class DBusScreenKeeper : IScreenKeeper, IDisposable
{
    public const string BusName = "org.freedesktop.ScreenSaver";
    public const string Reason = "Casus is open";

    /// <summary>Where the service is looked for, in this order; some desktops serve only the short path.</summary>
    public static readonly IReadOnlyList<string> ObjectPaths = ["/org/freedesktop/ScreenSaver", "/ScreenSaver"];

    private readonly SessionBusLink _bus;
    private bool _keptOn;
    private string? _inhibitPath;
    private uint _cookie;

    /// <summary>Uses the user's session bus.</summary>
    public DBusScreenKeeper(DebugLog log) : this(log, DBusAddress.Session)
    {
    }

    /// <param name="busAddress">The session bus; null or empty: there is none.</param>
    public DBusScreenKeeper(DebugLog log, string? busAddress)
    {
        _bus = new SessionBusLink(log, "Screen saver", BusName, "the screen may dim while Casus is open", busAddress);
    }

    /// <summary>True once the bus or the screen saver service was found missing.</summary>
    public bool DesktopUnavailable => _bus.Unavailable;

    /// <summary>Completes when every bus call asked for so far has been answered (or given up on).</summary>
    public Task Idle => _bus.Idle;

    public void KeepScreenOn(bool on)
    {
        if (on == _keptOn) return;
        _keptOn = on;
        _bus.Enqueue(on ? InhibitAsync : UnInhibitAsync);
    }

    /// <summary>Releases the inhibit and closes the connection; returns at once.</summary>
    public void Dispose()
    {
        KeepScreenOn(false);
        _bus.Dispose();
    }

    private async Task InhibitAsync(DBusConnection connection)
    {
        for (var i = 0; i < ObjectPaths.Count; i++)
        {
            var path = ObjectPaths[i];
            try
            {
                _cookie = await connection.CallMethodAsync(InhibitMessage(connection, path),
                    static (message, _) => message.GetBodyReader().ReadUInt32());
                _inhibitPath = path;
                return;
            }
            catch (DBusErrorReplyException e) when (e.ErrorName != SessionBusLink.ServiceUnknown)
            {
                if (i == ObjectPaths.Count - 1)
                    _bus.GiveUp($"{BusName} offers no Inhibit ({e.ErrorName})");
            }
        }
    }

    private async Task UnInhibitAsync(DBusConnection connection)
    {
        if (_inhibitPath is not { } path) return;
        _inhibitPath = null;
        await connection.CallMethodAsync(UnInhibitMessage(connection, path, _cookie));
    }

    private static MessageBuffer InhibitMessage(DBusConnection connection, string path)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: BusName, path: path, @interface: BusName,
            member: "Inhibit", signature: "ss");
        writer.WriteString("Casus");
        writer.WriteString(Reason);
        return writer.CreateMessage();
    }

    private static MessageBuffer UnInhibitMessage(DBusConnection connection, string path, uint cookie)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: BusName, path: path, @interface: BusName,
            member: "UnInhibit", signature: "u");
        writer.WriteUInt32(cookie);
        return writer.CreateMessage();
    }
}
