namespace Casus.Platform;

/// <summary>
/// What is due when: keeps the channels and the scheduled requests inside the app and hands each request to
/// the sender at its fire time (UTC). <see cref="CancelAll"/> drops what is pending and has the sender take back
/// what it showed. Permissions: the desktop has none to ask for, so every permission counts as granted unless a
/// test says otherwise in <see cref="Permissions"/>.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class NotificationScheduler(INotificationSender sender) : INotificationService
{
    private int _nextId = 1;
    private readonly List<ScheduledNotification> _due = new();

    public INotificationSender Sender => sender;

    /// <summary>The permissions asked for, in order.</summary>
    public List<string> Requested { get; } = new();
    public Dictionary<string, bool> Permissions { get; } = new();
    public List<NotificationChannel> Channels { get; } = new();
    /// <summary>The requests still waiting for their fire time, in the order they were scheduled.</summary>
    public List<ScheduledNotification> Scheduled { get; } = new();

    public bool IsPermissionGranted(string permission) => !Permissions.TryGetValue(permission, out var granted) || granted;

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

    public void CancelAll()
    {
        Scheduled.Clear();
        sender.WithdrawAll();
    }

    public void Update(DateTime utcNow)
    {
        // Called every frame: nothing is allocated, and the list is left alone, unless something has fallen due.
        bool due = false;
        foreach (var n in Scheduled) due |= n.Request.FireTime <= utcNow;
        if (!due) return;
        _due.Clear();
        foreach (var n in Scheduled)
        {
            if (n.Request.FireTime <= utcNow) _due.Add(n);
        }
        foreach (var n in _due)
        {
            Scheduled.Remove(n);
            sender.Show(n, Channels.Find(c => c.Id == n.Channel));
        }
    }
}
