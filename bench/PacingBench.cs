using System.Collections;
using System.Diagnostics;
using Casus.Game;
using Casus.Platform;
using static Casus.Bench.Figures;

namespace Casus.Bench;

/// <summary>
/// The frame pacer on the machine's real clock: an engine with a pacer, frames run back to back as the
/// desktop loop runs them with vertical sync off, for a few seconds per rate. Prints how evenly frames
/// end and how the blocked part of each frame splits into sleeping and spinning.
/// </summary>
internal static class PacingBench
{
    public static void Run(double seconds)
    {
        Console.WriteLine($"(a) Frame pacing on the real clock, {F(seconds, 1)} s per row; times in ms");
        Console.WriteLine("    rate  work   frames  fps     period mean    p50    p99    max    min   | of all time: work   sleep   spin  | sleep asked -> took (mean)  reads/frame");
        foreach (var (rate, workMs) in new[] { (60f, 0.0), (60f, 5.0), (30f, 0.0), (30f, 5.0) })
        {
            RunOne(rate, workMs, seconds);
        }
        Console.WriteLine();
    }

    private static void RunOne(float rate, double workMs, double seconds)
    {
        var clock = new TimedClock(new SystemClock());
        var scene = new Scene(Scene.DefaultCanvas);
        // Created before the pacer, so its end-of-frame step runs first and marks where the pacer's wait begins.
        var mark = scene.AddController(scene.Create("Mark"), new EndOfFrameMark());
        scene.AddController(scene.Create("Work"), new BusyWork { Milliseconds = workMs });
        scene.AddController(scene.Create("Pacer"), new FrameRate { TargetFrameRate = rate });
        var engine = new Engine(new EngineServices
        {
            Clock = clock, Preferences = new MemoryPreferences(), Log = new DebugLog(Console.Error), Input = new ScriptedInput(),
        });
        engine.Load(scene);

        var periods = new List<double>();
        double blockedMs = 0, sleptMs = 0, askedMs = 0, totalMs = 0;
        long sleeps = 0, reads = 0;
        engine.RunFrame();
        long last = Stopwatch.GetTimestamp();
        long until = last + (long)(seconds * Stopwatch.Frequency);
        while (last < until)
        {
            clock.Forget();
            engine.RunFrame();
            long end = Stopwatch.GetTimestamp();
            double period = Ms(end - last);
            periods.Add(period);
            totalMs += period;
            blockedMs += Ms(end - mark.At);
            sleptMs += clock.SleptMs;
            askedMs += clock.AskedMs;
            sleeps += clock.Sleeps;
            reads += clock.Reads;
            last = end;
        }

        double spinMs = blockedMs - sleptMs;
        string sleepLine = sleeps == 0 ? "no sleeps" : $"{F(askedMs / sleeps, 2)} -> {F(sleptMs / sleeps, 2)}";
        Console.WriteLine($"    {rate,4:F0}  {workMs,4:F1}  {periods.Count,6}  {F(periods.Count / (totalMs / 1000), 2),6}  "
                          + $"{F(Mean(periods)),12} {F(Percentile(periods, 0.5)),6} {F(Percentile(periods, 0.99)),6} {F(Max(periods)),6} {F(periods.Min()),6}   |"
                          + $"  {Pct(totalMs - blockedMs, totalMs),7} {Pct(sleptMs, totalMs),7} {Pct(spinMs, totalMs),7}  |  {sleepLine,-26} {F((double)reads / periods.Count, 0),8}");
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>The machine's clock, with the time asked for and spent in sleeps and the readings counted.</summary>
    private sealed class TimedClock(IClock inner) : IClock
    {
        public long Reads;
        public long Sleeps;
        public double SleptMs;
        public double AskedMs;

        public double RealSeconds
        {
            get
            {
                Reads++;
                return inner.RealSeconds;
            }
        }

        public DateTime LocalNow => inner.LocalNow;
        public DateTime UtcNow => inner.UtcNow;
        public double BootSeconds => inner.BootSeconds;

        public void Sleep(int milliseconds)
        {
            long before = Stopwatch.GetTimestamp();
            inner.Sleep(milliseconds);
            SleptMs += Ms(Stopwatch.GetTimestamp() - before);
            AskedMs += milliseconds;
            Sleeps++;
        }

        public void Forget()
        {
            Reads = Sleeps = 0;
            SleptMs = AskedMs = 0;
        }
    }

    /// <summary>Notes the moment the end-of-frame routines begin.</summary>
    private sealed class EndOfFrameMark : Controller
    {
        public long At;

        protected override void OnCreate() => StartRoutine(Mark());

        private IEnumerator Mark()
        {
            while (true)
            {
                yield return WaitEndOfFrame.Instance;
                At = Stopwatch.GetTimestamp();
            }
        }
    }

    /// <summary>Stands in for a frame's own work by keeping the processor busy.</summary>
    private sealed class BusyWork : Controller
    {
        public double Milliseconds;

        protected override void Update()
        {
            long until = Stopwatch.GetTimestamp() + (long)(Milliseconds / 1000 * Stopwatch.Frequency);
            while (Stopwatch.GetTimestamp() < until) { }
        }
    }
}
