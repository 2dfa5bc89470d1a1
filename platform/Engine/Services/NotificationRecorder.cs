namespace Casus.Platform;

/// <summary>
/// Stands in for the desktop in tests and automation runs: keeps what would have been shown, so that nothing
/// leaves the process and a test can read what was delivered and how often everything was taken back.
/// </summary>
public sealed class NotificationRecorder : INotificationSender
{
    /// <summary>How many delivered notifications are remembered: a session of many rounds must not grow without end.</summary>
    public const int DeliveredKept = 100;

    /// <summary>The most recent notifications shown at their fire time, at most <see cref="DeliveredKept"/>, oldest first.</summary>
    public List<ScheduledNotification> Delivered { get; } = new();

    /// <summary>How many times everything was cancelled.</summary>
    public int CancelAllCount { get; private set; }

    public void Show(ScheduledNotification notification, NotificationChannel? channel)
    {
        Delivered.Add(notification);
        if (Delivered.Count > DeliveredKept) Delivered.RemoveAt(0);
    }

    public void WithdrawAll() => CancelAllCount++;
}
