using System.Diagnostics;

namespace Casus.Platform;

/// <summary>The clocks the game reads: real time since start, the device's date-time, and a thread sleep.</summary>
public interface IClock
{
    /// <summary>Seconds of real time since the app started, in double precision.</summary>
    double RealSeconds { get; }
    /// <summary>The device's local date and time.</summary>
    DateTime LocalNow { get; }
    /// <summary>The device's date and time in UTC.</summary>
    DateTime UtcNow { get; }
    /// <summary>Blocks the calling thread for a whole number of milliseconds.</summary>
    void Sleep(int milliseconds);
}

public static class ClockExtensions
{
    /// <summary>Real time since start-up in single-precision seconds, as the platform reports it.</summary>
    public static float RealtimeSinceStartup(this IClock clock) => (float)clock.RealSeconds;
}

/// <summary>The machine's clocks.</summary>
public sealed class SystemClock : IClock
{
    private readonly Stopwatch _since = Stopwatch.StartNew();

    public double RealSeconds => _since.Elapsed.TotalSeconds;
    public DateTime LocalNow => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
    public void Sleep(int milliseconds) => Thread.Sleep(Math.Max(0, milliseconds));
}

/// <summary>
/// A clock that moves only when told to: sleeps advance it at once, and every reading of real time costs a
/// small quantum, so a loop that spins until a moment comes ends without taking wall time. The device
/// date-time can be moved on its own, as a user who changes the clock would, and its time zone set.
/// </summary>
public sealed class VirtualClock : IClock
{
    /// <summary>How far one reading of real time moves the clock.</summary>
    public const double ReadQuantum = 1e-5;

    private double _real;
    private DateTime _utc;
    private TimeSpan _deviceOffset;

    public VirtualClock(DateTime? utcStart = null)
    {
        _utc = utcStart ?? new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
    }

    public double RealSeconds
    {
        get
        {
            Advance(ReadQuantum);
            return _real;
        }
    }

    /// <summary>Real time without the cost of a reading, for hosts and tests.</summary>
    public double Peek => _real;

    public DateTime UtcNow => _utc + _deviceOffset;
    public DateTime LocalNow => TimeZoneInfo.ConvertTimeFromUtc(UtcNow, TimeZone);

    /// <summary>
    /// The device's time zone, the machine's unless a test sets another: local time follows its rules, so a
    /// zone with a daylight-saving change makes the local date-time jump while UTC runs on evenly.
    /// </summary>
    public TimeZoneInfo TimeZone { get; set; } = TimeZoneInfo.Local;

    public void Sleep(int milliseconds) => Advance(Math.Max(0, milliseconds) / 1000.0);

    public void Advance(double seconds)
    {
        if (seconds <= 0) return;
        _real += seconds;
        _utc = _utc.AddTicks((long)Math.Round(seconds * TimeSpan.TicksPerSecond));
    }

    public void AdvanceTo(double realSeconds) => Advance(realSeconds - _real);

    /// <summary>Moves the device date-time by the given seconds (negative sets it back) without real time passing.</summary>
    public void MoveDeviceClock(double seconds) => _deviceOffset += TimeSpan.FromSeconds(seconds);
}
