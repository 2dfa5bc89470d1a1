using Casus.Platform;

namespace Casus.Tests;

public class NotificationRecorderTests
{
    [Theory]
    [InlineData(3, 3)]
    [InlineData(RecordingNotificationService.DeliveredKept, RecordingNotificationService.DeliveredKept)]
    [InlineData(1000, RecordingNotificationService.DeliveredKept)]
    public void Delivered_notifications_are_remembered_up_to_a_bound_the_newest_kept(int fired, int kept)
    {
        var service = new RecordingNotificationService();
        var now = new DateTime(2026, 3, 29, 12, 0, 0, DateTimeKind.Local);
        for (int i = 0; i < fired; i++)
        {
            service.Schedule(new NotificationRequest { Title = "Hey", FireTime = now.AddSeconds(i) }, "default_channel");
            service.Update(now.AddSeconds(i));
        }

        Assert.Equal(Enumerable.Range(fired - kept + 1, kept), service.Delivered.Select(n => n.Id));
        Assert.Empty(service.Scheduled);
    }
}
