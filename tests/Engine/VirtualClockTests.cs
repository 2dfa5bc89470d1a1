/*
 * Checks that the virtual clock keeps UTC and local time in step through zone changes and device
 * clock moves, and that the system clock's boot time matches the kernel's.
 */
using Casus.Platform;

namespace Casus.Tests;

public class VirtualClockTests
{
    [Theory]
    [InlineData(true, 3600)]
    [InlineData(false, -3600)]
    public void Across_a_daylight_saving_change_local_time_jumps_an_hour_and_UTC_runs_on(bool forward, int jump)
    {
        // Starts 30 seconds before the change: 29 seconds on it is 00:59:59 and nothing has
        // jumped, two more make 01:00:01. UTC has then moved 31 seconds, local time 31 plus or
        // minus 3600.
        var clock = new VirtualClock(new DateTime(2026, 3, 29, 0, 59, 30, DateTimeKind.Utc));
        clock.TimeZone = TestTimeZones.WithChangeAt(new DateTime(2026, 3, 29, 1, 0, 0, DateTimeKind.Utc), forward);
        var (local0, utc0) = (clock.LocalNow, clock.UtcNow);

        clock.Advance(29);
        Assert.Equal(29, (clock.LocalNow - local0).TotalSeconds, 6);
        clock.Advance(2);

        Assert.Equal(31, (clock.UtcNow - utc0).TotalSeconds, 6);
        Assert.Equal(31 + jump, (clock.LocalNow - local0).TotalSeconds, 6);
    }

    [Fact]
    public void Local_time_follows_the_zone_it_is_given_and_a_moved_device_clock()
    {
        var start = new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
        var clock = new VirtualClock(start);
        // Until a zone is set, the clock uses the machine's own.
        Assert.Equal(start.ToLocalTime(), clock.LocalNow);

        clock.TimeZone = TimeZoneInfo.CreateCustomTimeZone("Test/Plus4", TimeSpan.FromHours(4), "Test", "Test");
        Assert.Equal(new DateTime(2026, 6, 1, 16, 0, 0), clock.LocalNow);

        clock.MoveDeviceClock(-90);
        Assert.Equal(start.AddSeconds(-90), clock.UtcNow);
        Assert.Equal(new DateTime(2026, 6, 1, 15, 58, 30), clock.LocalNow);
    }
}

public class SystemClockTests
{
    [Fact]
    public void On_Linux_the_boot_time_clock_is_read_and_agrees_with_the_kernels_uptime()
    {
        var clock = new SystemClock();
        Assert.True(clock.HasBootClock);
        double uptime = double.Parse(File.ReadAllText("/proc/uptime").Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        // The boot clock is read after the file, so the range allows more above zero than below.
        Assert.InRange(clock.BootSeconds - uptime, -0.5, 1.0);
    }
}
