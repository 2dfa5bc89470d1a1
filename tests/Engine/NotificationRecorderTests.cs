/*
 * Checks that the recorder keeps a bounded list of delivered notifications and drops the oldest
 * first, by scheduling them one second apart and updating the scheduler at each fire time.
 */
using Casus.Platform;

namespace Casus.Tests;

public class NotificationRecorderTests
{
    [Theory]
    [InlineData(3, 3)]
    [InlineData(NotificationRecorder.DeliveredKept, NotificationRecorder.DeliveredKept)]
    [InlineData(1000, NotificationRecorder.DeliveredKept)]
    public void Delivered_notifications_are_remembered_up_to_a_bound_the_newest_kept(int fired, int kept)
    {
        var recorder = new NotificationRecorder();
        var service = new NotificationScheduler(recorder);
        var now = new DateTime(2026, 3, 29, 12, 0, 0, DateTimeKind.Utc);
        for (int i = 0; i < fired; i++)
        {
            service.Schedule(new NotificationRequest { Title = "Hey", FireTime = now.AddSeconds(i) }, "default_channel");
            service.Update(now.AddSeconds(i));
        }

        // Ids count up from 1: three fired and three kept gives 1 to 3, and beyond the bound the
        // range starts at fired - kept + 1, leaving the newest.
        Assert.Equal(Enumerable.Range(fired - kept + 1, kept), recorder.Delivered.Select(n => n.Id));
        Assert.Empty(service.Scheduled);
    }
}
