namespace Casus.Tests;

/// <summary>Time zones made up for tests: UTC in standard time, with one daylight-saving change at a chosen moment.</summary>
internal static class TestTimeZones
{
    /// <summary>
    /// A zone whose local time jumps one hour ahead (<paramref name="forward"/>) or back at the UTC moment
    /// <paramref name="changeUtc"/> (whole seconds), and the other way six months later.
    /// </summary>
    public static TimeZoneInfo WithChangeAt(DateTime changeUtc, bool forward)
    {
        var hour = TimeSpan.FromHours(1);
        var other = changeUtc.AddMonths(6);
        // A change is given in the local time in force just before it: standard time is UTC, summer time UTC + 1.
        var rule = forward
            ? TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, hour, At(changeUtc), At(other + hour))
            : TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, hour, At(other), At(changeUtc + hour));
        return TimeZoneInfo.CreateCustomTimeZone("Test/Change", TimeSpan.Zero, "Test", "Test Standard", "Test Summer", [rule]);
    }

    private static TimeZoneInfo.TransitionTime At(DateTime local) =>
        TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, local.Hour, local.Minute, local.Second), local.Month, local.Day);
}
