namespace Casus.Platform;

/// <summary>A notification channel as registered with the service; unset fields stay empty, false or zero.</summary>
public sealed record NotificationChannel
{
    public string Id { get; init; } = "";
    public string Name { get; init; } = "";
    public string Description { get; init; } = "";
    public string? Group { get; init; }
    /// <summary>none 0, low 2, default 3, high 4.</summary>
    public int Importance { get; init; }
    public bool CanBypassDnd { get; init; }
    public bool CanShowBadge { get; init; }
    public bool EnableLights { get; init; }
    public bool EnableVibration { get; init; }
    public long[]? VibrationPattern { get; init; }
    /// <summary>secret -1, private 0, public 1.</summary>
    public int LockScreenVisibility { get; init; }
}

/// <summary>A notification to show at a date-time (UTC); fields the game leaves unset stay empty, false or zero.</summary>
public sealed record NotificationRequest
{
    public string Title { get; init; } = "";
    public string Text { get; init; } = "";
    public string SmallIcon { get; init; } = "";
    /// <summary>When it is shown, in UTC: a daylight-saving change meanwhile moves it neither way.</summary>
    public DateTime FireTime { get; init; }
    public string LargeIcon { get; init; } = "";
    public int Number { get; init; }
    public bool ShouldAutoCancel { get; init; }
    public bool UsesStopwatch { get; init; }
    public string? Group { get; init; }
    public bool GroupSummary { get; init; }
    public int GroupAlertBehaviour { get; init; }
    public string? SortKey { get; init; }
    public string? IntentData { get; init; }
    public bool ShowTimestamp { get; init; }
    public TimeSpan? RepeatInterval { get; init; }
    public bool SilentInForeground { get; init; }
}

/// <summary>A scheduled or delivered notification.</summary>
public sealed record ScheduledNotification(int Id, NotificationRequest Request, string Channel);

/// <summary>The operating system's local notifications, as the game sees them.</summary>
public interface INotificationService
{
    bool IsPermissionGranted(string permission);
    void RequestPermission(string permission);
    void RegisterChannel(NotificationChannel channel);
    /// <summary>Schedules the request on a channel; returns the notification's id.</summary>
    int Schedule(NotificationRequest request, string channelId);
    /// <summary>Afterwards nothing of the app is pending or shown.</summary>
    void CancelAll();
    /// <summary>Delivers what has fallen due by <paramref name="utcNow"/>; the host calls it often, also while the app is in the background.</summary>
    void Update(DateTime utcNow);
}

/// <summary>Where notifications go once they fall due: the desktop, or a record for tests.</summary>
public interface INotificationSender
{
    /// <summary>Shows a notification that has fallen due; <paramref name="channel"/> is its registered channel, if any.</summary>
    void Show(ScheduledNotification notification, NotificationChannel? channel);

    /// <summary>Takes back everything shown so far.</summary>
    void WithdrawAll();
}
