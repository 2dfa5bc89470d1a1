using Casus.Platform;
using Tmds.DBus.Protocol;

namespace Casus.Desktop;

/// <summary>
/// Shows notifications on the desktop: the requests wait inside the game (see <see cref="NotificationScheduler"/>)
/// and, once due, this hands them to the desktop's notification server over the session bus;
/// <see cref="WithdrawAll"/> closes the shown ones again. Without a session bus or a notification server one line
/// goes to the debug log and nothing is shown; the game goes on as if nothing had happened.
/// </summary>
/// <remarks>
/// Called on the main thread only. The bus calls go out in the order they were made, one at a time, on a pool
/// thread; a close asked for while a notification's id is still on its way waits for the id and then closes it.
/// </remarks>
public sealed class DBusNotificationSender : INotificationSender, IDisposable
{
    public const string BusName = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string AppName = "Casus";
    /// <summary>The installed menu entry (casus.desktop), so the desktop can tie a notification to it.</summary>
    public const string DesktopEntry = "casus";

    /// <summary>The channel importance from which a notification is sent as critical.</summary>
    private const int HighImportance = 4;
    private const byte NormalUrgency = 1;
    private const byte CriticalUrgency = 2;

    private readonly SessionBusLink _bus;
    private readonly string _iconDirectory;
    private readonly List<uint> _shown = new();

    /// <summary>Uses the user's session bus and the icons shipped beside the program.</summary>
    public DBusNotificationSender(DebugLog log)
        : this(log, DBusAddress.Session, DefaultIconDirectory)
    {
    }

    /// <param name="busAddress">The session bus; null or empty: there is none.</param>
    /// <param name="iconDirectory">Holds the icons as NAME.png.</param>
    public DBusNotificationSender(DebugLog log, string? busAddress, string iconDirectory)
    {
        _iconDirectory = Path.GetFullPath(iconDirectory);
        _bus = new SessionBusLink(log, "Notifications", BusName, "notifications stay inside the game", busAddress);
    }

    public static string DefaultIconDirectory => Path.Combine(AppContext.BaseDirectory, "Assets", "Sprites");

    /// <summary>True once the bus or the notification server was found missing.</summary>
    public bool DesktopUnavailable => _bus.Unavailable;

    /// <summary>Completes when every bus call asked for so far has been answered (or given up on).</summary>
    public Task Idle => _bus.Idle;

    /// <summary>Closes every notification the desktop has shown, also one whose id is still on its way.</summary>
    public void WithdrawAll() => _bus.Enqueue(CloseShownAsync);

    public void Dispose() => _bus.Dispose();

    public void Show(ScheduledNotification notification, NotificationChannel? channel)
    {
        var request = notification.Request;
        var importance = channel?.Importance ?? 0;
        var shown = new DesktopNotification(
            AppIcon: IconPath(request.SmallIcon),
            Summary: request.Title,
            Body: request.Text,
            Urgency: importance >= HighImportance ? CriticalUrgency : NormalUrgency,
            ImagePath: IconPath(request.LargeIcon));
        _bus.Enqueue(connection => NotifyAsync(connection, shown));
    }

    /// <summary>The absolute path of the icon NAME.png, or "" when there is no such file.</summary>
    private string IconPath(string name)
    {
        if (name.Length == 0 || name.IndexOfAny(['/', '\\']) >= 0) return "";
        var path = Path.Combine(_iconDirectory, name + ".png");
        return File.Exists(path) ? path : "";
    }

    private async Task NotifyAsync(DBusConnection connection, DesktopNotification shown)
    {
        var id = await connection.CallMethodAsync(NotifyMessage(connection, shown),
            static (message, _) => message.GetBodyReader().ReadUInt32());
        lock (_shown) _shown.Add(id);
    }

    private async Task CloseShownAsync(DBusConnection connection)
    {
        uint[] ids;
        lock (_shown)
        {
            ids = _shown.ToArray();
            _shown.Clear();
        }
        foreach (var id in ids)
        {
            try
            {
                await connection.CallMethodAsync(CloseMessage(connection, id));
            }
            catch (DBusErrorReplyException e) when (e.ErrorName != SessionBusLink.ServiceUnknown)
            {
                // The player closed it already, or it timed out: some servers answer that with an error.
            }
        }
    }

    // Notify(app_name s, replaces_id u, app_icon s, summary s, body s, actions as, hints a{sv}, expire_timeout i) -> id u
    private static MessageBuffer NotifyMessage(DBusConnection connection, DesktopNotification shown)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: BusName, path: ObjectPath, @interface: BusName,
            member: "Notify", signature: "susssasa{sv}i");
        writer.WriteString(AppName);
        writer.WriteUInt32(0);
        writer.WriteString(shown.AppIcon);
        writer.WriteString(shown.Summary);
        writer.WriteString(shown.Body);
        writer.WriteArray(System.Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("urgency");
        writer.WriteVariantByte(shown.Urgency);
        writer.WriteDictionaryEntryStart();
        writer.WriteString("desktop-entry");
        writer.WriteVariantString(DesktopEntry);
        if (shown.ImagePath.Length > 0)
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteString("image-path");
            writer.WriteVariantString(shown.ImagePath);
        }
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    private static MessageBuffer CloseMessage(DBusConnection connection, uint id)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: BusName, path: ObjectPath, @interface: BusName,
            member: "CloseNotification", signature: "u");
        writer.WriteUInt32(id);
        return writer.CreateMessage();
    }

    /// <summary>What goes to the notification server, read on the main thread when the request falls due.</summary>
    private sealed record DesktopNotification(string AppIcon, string Summary, string Body, byte Urgency, string ImagePath);
}
