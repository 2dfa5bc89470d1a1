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

/// <summary>A notification to show at a date-time; fields the game leaves unset stay empty, false or zero.</summary>
public sealed record NotificationRequest
{
    public string Title { get; init; } = "";
    public string Text { get; init; } = "";
    public string SmallIcon { get; init; } = "";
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
    /// <summary>Delivers what has fallen due; the host calls it often, also while the app is in the background.</summary>
    void Update(DateTime localNow);
}

/// <summary>
/// Keeps channels and scheduled requests in the app and hands each to <see cref="Post"/> at its fire time.
/// Permissions: the desktop has none to ask for, so every permission counts as granted.
/// </summary>
public class RecordingNotificationService : INotificationService
{
    private int _nextId = 1;

    public List<string> Requested { get; } = new();
    public List<NotificationChannel> Channels { get; } = new();
    public List<ScheduledNotification> Scheduled { get; } = new();
    /// <summary>The most recent notifications posted at their fire time, at most <see cref="DeliveredKept"/>.</summary>
    public List<ScheduledNotification> Delivered { get; } = new();

    /// <summary>How many delivered notifications are remembered: a session of many rounds must not grow without end.</summary>
    public const int DeliveredKept = 100;
    public int CancelAllCount { get; private set; }
    public Dictionary<string, bool> Permissions { get; } = new();

    public bool IsPermissionGranted(string permission) => Permissions.TryGetValue(permission, out var g) ? g : true;

    public void RequestPermission(string permission)
    {
        Requested.Add(permission);
        Permissions[permission] = true;
    }

    public void RegisterChannel(NotificationChannel channel)
    {
        Channels.RemoveAll(c => c.Id == channel.Id);
        Channels.Add(channel);
    }

    public int Schedule(NotificationRequest request, string channelId)
    {
        var n = new ScheduledNotification(_nextId++, request, channelId);
        Scheduled.Add(n);
        return n.Id;
    }

    public virtual void CancelAll()
    {
        CancelAllCount++;
        Scheduled.Clear();
    }

    public void Update(DateTime localNow)
    {
        // Called every frame: nothing is allocated unless something has fallen due.
        bool due = false;
        foreach (var n in Scheduled) due |= n.Request.FireTime <= localNow;
        if (due) DeliverDue(localNow);
    }

    // Apart from Update: a lambda that captures a parameter makes its closure when the method is entered.
    private void DeliverDue(DateTime localNow)
    {
        foreach (var n in Scheduled.Where(n => n.Request.FireTime <= localNow).ToList())
        {
            Scheduled.Remove(n);
            Delivered.Add(n);
            if (Delivered.Count > DeliveredKept) Delivered.RemoveAt(0);
            Post(n);
        }
    }

    /// <summary>Shows a notification that fell due; the recorder only keeps it in <see cref="Delivered"/>.</summary>
    protected virtual void Post(ScheduledNotification notification) { }
}
