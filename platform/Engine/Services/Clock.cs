using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Casus.Platform;

/// <summary>The clocks the game reads: real time since start, the device's date-time, a boot-time clock, and a thread sleep.</summary>
public interface IClock
{
    /// <summary>Seconds of real time since the app started, in double precision.</summary>
    double RealSeconds { get; }
    /// <summary>The device's local date and time.</summary>
    DateTime LocalNow { get; }
    /// <summary>The device's date and time in UTC.</summary>
    DateTime UtcNow { get; }
    /// <summary>
    /// Seconds on a clock that setting the date-time does not move and that runs on while the machine is
    /// suspended; only differences between two readings mean anything. Where the system has no such clock
    /// it is the UTC date-time in seconds, which a clock set back can make run backwards.
    /// </summary>
    double BootSeconds { get; }
    /// <summary>Blocks the calling thread for a whole number of milliseconds.</summary>
    void Sleep(int milliseconds);
}

public static class ClockExtensions
{
    /// <summary>Real time since start-up in single-precision seconds, as the platform reports it.</summary>
    public static float RealtimeSinceStartup(this IClock clock) => (float)clock.RealSeconds;

    /// <summary>The UTC date-time in seconds: what <see cref="IClock.BootSeconds"/> falls back to.</summary>
    public static double UtcSeconds(DateTime utc) => utc.Ticks / (double)TimeSpan.TicksPerSecond;
}

/// <summary>
/// The machine's clocks. The boot-time clock is one that runs on while the machine sleeps and that setting
/// the date-time does not move: Linux's CLOCK_BOOTTIME, Windows' tick count (GetTickCount64; the unbiased
/// interrupt time would stop during sleep), macOS's CLOCK_MONOTONIC (which, unlike CLOCK_UPTIME_RAW, counts
/// sleep). Where none can be read, UTC.
/// </summary>
// The one place that reads the machine's clocks: everything else is handed this as an IClock.
#pragma warning disable RS0030
public sealed class SystemClock : IClock
{
    private const int LinuxBootTime = 7;
    private const int MacMonotonic = 6;
    private readonly Stopwatch _since = Stopwatch.StartNew();
    private readonly bool _hasBootClock = ReadBootClock(out _);

    public double RealSeconds => _since.Elapsed.TotalSeconds;
    public DateTime LocalNow => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
    public double BootSeconds => _hasBootClock && ReadBootClock(out var s) ? s : ClockExtensions.UtcSeconds(DateTime.UtcNow);
    public void Sleep(int milliseconds) => Thread.Sleep(Math.Max(0, milliseconds));

    /// <summary>True when the boot-time clock can be read here.</summary>
    public bool HasBootClock => _hasBootClock;

    /// <summary>The name of the system clock the boot-time clock reads, or null where it falls back to UTC.</summary>
    public string? BootClockName => !_hasBootClock ? null
        : OperatingSystem.IsWindows() ? "GetTickCount64" : OperatingSystem.IsMacOS() ? "CLOCK_MONOTONIC" : "CLOCK_BOOTTIME";

    private static bool ReadBootClock(out double seconds)
    {
        seconds = 0;
        try
        {
            if (OperatingSystem.IsWindows())
            {
                seconds = GetTickCount64() / 1000.0;
                return true;
            }
            int id = OperatingSystem.IsLinux() ? LinuxBootTime : OperatingSystem.IsMacOS() ? MacMonotonic : -1;
            if (id < 0 || clock_gettime(id, out var t) != 0) return false;
            seconds = t.Seconds + t.Nanoseconds / 1e9;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int clock_gettime(int clockId, out TimeSpec time);

    [DllImport("kernel32.dll")]
    private static extern ulong GetTickCount64();
}
#pragma warning restore RS0030

/// <summary>
/// A clock that moves only when told to: sleeps advance it at once, and every reading of real time costs a
/// small quantum, so a loop that spins until a moment comes ends without taking wall time. The device
/// date-time can be moved on its own, as a user who changes the clock would, and its time zone set; a
/// suspended machine moves the date-time and the boot-time clock but not real time.
/// </summary>
public sealed class VirtualClock : IClock
{
    /// <summary>How far one reading of real time moves the clock.</summary>
    public const double ReadQuantum = 1e-5;

    private double _real;
    private double _boot;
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
    public double BootSeconds => HasBootClock ? _boot : ClockExtensions.UtcSeconds(UtcNow);

    /// <summary>False: the machine has no boot-time clock, and <see cref="BootSeconds"/> follows UTC, as on such a system.</summary>
    public bool HasBootClock { get; set; } = true;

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
        Suspend(seconds);
    }

    public void AdvanceTo(double realSeconds) => Advance(realSeconds - _real);

    /// <summary>The machine sleeps for the given seconds: the date-time and the boot-time clock move on, real time does not.</summary>
    public void Suspend(double seconds)
    {
        if (seconds <= 0) return;
        _boot += seconds;
        _utc = _utc.AddTicks((long)Math.Round(seconds * TimeSpan.TicksPerSecond));
    }

    /// <summary>Moves the device date-time by the given seconds (negative sets it back) without real time passing.</summary>
    public void MoveDeviceClock(double seconds) => _deviceOffset += TimeSpan.FromSeconds(seconds);
}
