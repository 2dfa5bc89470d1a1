using Casus.Platform;

namespace Casus.Game;

/// <summary>
/// The game's side of the operating system's local notifications: the run-time permissions, the one channel
/// the game posts on, and scheduling a reminder.
/// </summary>
public sealed class AndroidNotificationController : Controller
{
    /// <summary>Asks for each permission notifications need that is not granted yet; the answers are not awaited.</summary>
    public void RequestAutohorization()
    {
        var service = Engine.Notifications;
        if (!service.IsPermissionGranted("android.permission.POST_NOTIFICATIONS"))
        {
            service.RequestPermission("android.permission.POST_NOTIFICATIONS");
        }
        if (!service.IsPermissionGranted("android.permission.WAKE_LOCK"))
        {
            service.RequestPermission("android.permission.WAKE_LOCK");
        }
    }

    /// <summary>Registers the channel every reminder is posted on; what the game does not set stays empty, false or zero.</summary>
    public void RegisterNotificationChannel()
    {
        var channel = new NotificationChannel
        {
            Id = "default_channel",
            Name = "Default Channel",
            Description = "Generic Notifications",
            Group = null,
            Importance = 4,
            CanBypassDnd = false,
            CanShowBadge = false,
            EnableLights = false,
            EnableVibration = false,
            VibrationPattern = null,
            LockScreenVisibility = 0,
        };
        Engine.Notifications.RegisterChannel(channel);
    }

    /// <summary>
    /// Schedules a reminder <paramref name="fireTimeInSeconds"/> seconds from now on the device clock, kept in
    /// UTC so that a daylight-saving change meanwhile neither brings it forward nor holds it back.
    /// </summary>
    public void SendNotification(string title, string text, int fireTimeInSeconds)
    {
        var notification = new NotificationRequest
        {
            Title = title,
            Text = text,
            SmallIcon = "icon_0",
            FireTime = Engine.Clock.UtcNow.AddSeconds(fireTimeInSeconds),
            LargeIcon = "icon_1",
        };
        // The id the service hands back is of no use: a return cancels everything the app has pending.
        Engine.Notifications.Schedule(notification, "default_channel");
    }
}
