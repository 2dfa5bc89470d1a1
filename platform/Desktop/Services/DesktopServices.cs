using Casus.Platform;

namespace Casus.Desktop;

/// <summary>The system's own notifications and screen keeping, chosen once at start-up for the system the game runs on.</summary>
internal sealed class DesktopServices : IDisposable
{
    private DesktopServices(INotificationSender notifications, IScreenKeeper screenKeeper)
    {
        Notifications = notifications;
        ScreenKeeper = screenKeeper;
    }

    public INotificationSender Notifications { get; }
    public IScreenKeeper ScreenKeeper { get; }

    /// <summary>
    /// Windows: a balloon of the notification area and the thread's execution state; macOS: osascript and
    /// caffeinate; elsewhere the freedesktop services on the session bus.
    /// </summary>
    /// <param name="window">The game's window (on Windows the owner of the notification icon).</param>
    public static DesktopServices ForThisSystem(DebugLog log, IntPtr window)
    {
        if (OperatingSystem.IsWindows()) return new DesktopServices(new NotificationAreaBalloon(log, window), new ExecutionStateScreenKeeper(log));
        if (OperatingSystem.IsMacOS()) return new DesktopServices(new ScriptNotificationSender(log), new CaffeinateScreenKeeper(log));
        return new DesktopServices(new DBusNotificationSender(log), new DBusScreenKeeper(log));
    }

    public void Dispose()
    {
        (ScreenKeeper as IDisposable)?.Dispose();
        (Notifications as IDisposable)?.Dispose();
    }
}
