namespace Casus.Platform;

/// <summary>
/// What is due when: keeps the channels and the scheduled requests inside the app and hands each request to
/// the sender at its fire time (UTC). <see cref="CancelAll"/> drops what is pending and has the sender take back
/// what it showed. Permissions: the desktop has none to ask for, so every permission counts as granted unless a
/// test says otherwise in <see cref="Permissions"/>.
/// With a clock, the moment a request falls due is kept on its boot-time clock, the clock the time away is
/// measured on: the fire time is turned into seconds from the moment it is scheduled, so a date-time set
/// back or forward meanwhile makes it come neither late nor early.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class NotificationScheduler(INotificationSender sender, IClock? clock = null) : INotificationService
{
    /// <summary>The clock due moments are kept on; a host gives its own to a scheduler made without one.</summary>
    public IClock? Clock
    {
        get => clock;
        set => clock = value;
    }

    private int _nextId = 1;
    private readonly List<ScheduledNotification> _due = new();
    // The boot-time second each request falls due at, by id (with a clock).
    private readonly Dictionary<int, double> _dueAt = new();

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
        if (clock != null) _dueAt[n.Id] = clock.BootSeconds + (request.FireTime - clock.UtcNow).TotalSeconds;
        return n.Id;
    }

    public void CancelAll()
    {
        Scheduled.Clear();
        _dueAt.Clear();
        sender.WithdrawAll();
    }

    public void Update(DateTime utcNow)
    {
        // Called every frame: nothing is allocated, and the list is left alone, unless something has fallen due.
        if (Scheduled.Count == 0) return;
        double boot = clock?.BootSeconds ?? 0;
        bool due = false;
        foreach (var n in Scheduled) due |= IsDue(n, utcNow, boot);
        if (!due) return;
        _due.Clear();
        foreach (var n in Scheduled)
        {
            if (IsDue(n, utcNow, boot)) _due.Add(n);
        }
        foreach (var n in _due)
        {
            Scheduled.Remove(n);
            _dueAt.Remove(n.Id);
            sender.Show(n, Channels.Find(c => c.Id == n.Channel));
        }
    }

    private bool IsDue(ScheduledNotification n, DateTime utcNow, double boot) =>
        _dueAt.TryGetValue(n.Id, out var at) ? boot >= at : n.Request.FireTime <= utcNow;
}
