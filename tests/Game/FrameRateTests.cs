using Casus.Game;
using Casus.Platform;

namespace Casus.Tests;

/// <summary>Passes every call on to a virtual clock and notes the sleeps since the last <see cref="Forget"/>.</summary>
internal sealed class CountingClock(VirtualClock inner) : IClock
{
    public List<int> Sleeps { get; } = new();

    public double RealSeconds => inner.RealSeconds;

    public DateTime LocalNow => inner.LocalNow;
    public DateTime UtcNow => inner.UtcNow;
    public double BootSeconds => inner.BootSeconds;

    public void Sleep(int milliseconds)
    {
        Sleeps.Add(milliseconds);
        inner.Sleep(milliseconds);
    }

    public void Forget() => Sleeps.Clear();
}

/// <summary>A frame's own work: each frame it moves the virtual clock on by <see cref="Seconds"/>, or up to <see cref="Until"/>.</summary>
internal sealed class FrameWork(VirtualClock clock) : Controller
{
    public double Seconds;
    public Func<double>? Until;
    /// <summary>Real time at the first frame's step: nothing reads the clock between the pacer's creation and this.</summary>
    public double FirstUpdateAt = double.NaN;
    public Action? AfterWork;
    /// <summary>Real time when this frame's work ended.</summary>
    public double WorkEndedAt = double.NaN;

    protected override void Update()
    {
        if (double.IsNaN(FirstUpdateAt)) FirstUpdateAt = clock.Peek;
        clock.Advance(Seconds);
        if (Until != null) clock.AdvanceTo(Until());
        WorkEndedAt = clock.Peek;
        AfterWork?.Invoke();
    }
}

/// <summary>
/// A pacer in a scene built in code, with frames run back to back as the desktop loop runs them with vertical
/// sync off (nothing but the pacer holds a frame), on a virtual clock whose readings and sleeps are counted.
/// The headless host is not used here: it holds every frame to at least 1/60 s itself, which would hide
/// how the pacer catches up after a stall.
/// </summary>
internal sealed class PacerRig
{
    public const double Quantum = VirtualClock.ReadQuantum;

    public PacerRig(float rate = 60f, double startAt = 0, double work = 0)
    {
        Clock = new VirtualClock();
        Clock.Advance(startAt);
        Counting = new CountingClock(Clock);
        Log = new DebugLog(null);
        var scene = new Scene(Scene.DefaultCanvas);
        // Work comes first, so its step ends before the pacer's end-of-frame wait; the pacer's own readings
        // are then the only ones counted at the end of a frame.
        Work = scene.AddController(scene.Create("Work"), new FrameWork(Clock) { Seconds = work, AfterWork = Counting.Forget });
        Pacer = scene.AddController(scene.Create("Pacer"), new FrameRate { TargetFrameRate = rate });
        Engine = new Engine(new EngineServices { Clock = Counting, Preferences = new MemoryPreferences(), Log = Log, Input = new ScriptedInput() })
        {
            RethrowExceptions = true,
        };
        Engine.Load(scene);
    }

    public VirtualClock Clock { get; }
    public CountingClock Counting { get; }
    public DebugLog Log { get; }
    public Engine Engine { get; }
    public FrameWork Work { get; }
    public FrameRate Pacer { get; }

    /// <summary>Runs one frame and answers the real time at which it ended.</summary>
    public double Frame()
    {
        Engine.RunFrame();
        return Clock.Peek;
    }

    /// <summary>
    /// Whether the last frame ended as soon as its work did: no sleep, and no more real time after the work than
    /// the one look at the clock that found the frame due already.
    /// </summary>
    public bool LastFrameWentOnAtOnce => Counting.Sleeps.Count == 0 && Clock.Peek - Work.WorkEndedAt < 1.5 * Quantum;
}

public class FrameRateTests
{
    [Fact]
    public void Creation_switches_vertical_sync_off_lifts_the_cap_and_starts_pacing()
    {
        var rig = new PacerRig();
        Assert.Equal(1, rig.Engine.App.VSyncCount);
        double first = rig.Frame();
        Assert.Equal(0, rig.Engine.App.VSyncCount);
        Assert.Equal(9999, rig.Engine.App.TargetFrameRate);
        // Frames with no work of their own are held to the period from the first one on.
        double second = rig.Frame();
        double third = rig.Frame();
        Assert.Equal(1.0 / 60, second - first, 2 * PacerRig.Quantum);
        Assert.Equal(1.0 / 60, third - second, 2 * PacerRig.Quantum);
    }

    public static TheoryData<float, double, bool> Rates => new()
    {
        // scene's rate, expected period, whether the rate is refused (one log line)
        { 60f, 1.0 / 60, false },
        { 30f, 1.0 / 30, false },
        { 144f, 1.0 / 144, false },
        { 0f, 1.0 / 60, true },
        { -30f, 1.0 / 60, true },
        { float.NaN, 1.0 / 60, true },
        { float.PositiveInfinity, 1.0 / 60, true },
    };

    [Theory]
    [MemberData(nameof(Rates))]
    public void Frames_end_one_period_apart_counted_from_creation(float rate, double period, bool refused)
    {
        // 3 ms of work per frame; the clock starts 5 s in, so a schedule counted from zero would show.
        var rig = new PacerRig(rate, startAt: 5.0, work: 0.003);
        var ends = Enumerable.Range(0, 120).Select(_ => rig.Frame()).ToArray();
        double created = rig.Work.FirstUpdateAt;

        for (int k = 0; k < ends.Length; k++)
        {
            // The end of frame k+1 (the first one included) is held to creation + (k+1) periods, and the
            // spin stops at the first reading that is not earlier.
            double due = created + (k + 1) * period;
            Assert.InRange(ends[k], due - 1e-9, due + PacerRig.Quantum + 1e-9);
        }
        var lines = rig.Log.TakeLines();
        if (refused) Assert.Contains("TargetFrameRate", Assert.Single(lines));
        else Assert.Empty(lines);
    }

    public static TheoryData<float, double, int?, bool> Leads => new()
    {
        // rate, how long before its due moment the frame's work ends (ms), expected sleep (ms, none: no
        // sleep at all), whether it then spins. The reading itself costs 0.01 ms of the lead.
        { 60f, 14.7, 4, true },    // 4.69 ms over the margin, truncated
        { 60f, 16.0, 5, true },
        { 60f, 10.5, 0, true },    // under 1 ms over the margin: a sleep of 0 ms
        { 60f, 8.0, null, true },  // inside the margin: spin only
        { 60f, -3.0, null, false }, // late: go on at once
        { 30f, 25.0, 14, true },
        { 30f, 33.0, 22, true },
    };

    [Theory]
    [MemberData(nameof(Leads))]
    public void A_frame_sleeps_the_truncated_milliseconds_before_the_margin_then_spins_to_its_due_moment(float rate, double leadMs, int? sleepMs, bool spins)
    {
        var rig = new PacerRig(rate);
        double period = 1.0 / rate;
        rig.Work.Until = () => rig.Pacer.currentFrameTime + period - leadMs / 1000;
        rig.Frame();
        for (int i = 0; i < 4; i++)
        {
            double due = rig.Pacer.currentFrameTime + period;
            double end = rig.Frame();

            Assert.Equal(sleepMs is { } ms ? [ms] : [], rig.Counting.Sleeps);
            // A frame that spins ends at its due moment; one that is late ends where its work did.
            if (spins) Assert.InRange(end, due, due + PacerRig.Quantum + 1e-9);
            else Assert.Equal(due - leadMs / 1000 + PacerRig.Quantum, end, 1e-9);
        }
    }

    [Theory]
    [InlineData(60f, 0.5, 0.004, false)]
    [InlineData(60f, 2.0, 0.010, false)]
    [InlineData(60f, 1.0, 0.0, true)]
    [InlineData(30f, 1.0, 0.004, true)]
    public void After_a_stall_frames_go_on_at_once_until_the_schedule_has_caught_up(float rate, double stall, double work, bool longFrame)
    {
        var rig = new PacerRig(rate, work: work);
        double period = 1.0 / rate;
        for (int i = 0; i < 10; i++) rig.Frame();
        Assert.False(rig.LastFrameWentOnAtOnce);

        if (longFrame)
        {
            rig.Work.Seconds = work + stall;
            rig.Frame();
            rig.Work.Seconds = work;
        }
        else
        {
            // Frames stopped while real time ran on.
            rig.Clock.Advance(stall);
        }

        double expected = stall / (period - work);
        int atOnce = longFrame ? 1 : 0;
        while (true)
        {
            rig.Frame();
            if (!rig.LastFrameWentOnAtOnce) break;
            atOnce++;
            Assert.True(atOnce < 10 * expected, "the schedule never caught up");
        }
        Assert.InRange(atOnce, expected - 1, expected + 2);

        // Caught up: the rhythm is the configured one again.
        double last = rig.Clock.Peek;
        for (int i = 0; i < 10; i++)
        {
            double end = rig.Frame();
            Assert.False(rig.LastFrameWentOnAtOnce);
            Assert.Equal(period, end - last, 2 * PacerRig.Quantum);
            last = end;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(9)]
    [InlineData(24)]
    public void After_hours_of_uptime_the_period_is_still_exact_where_a_single_precision_schedule_would_not_be(int hours)
    {
        const int frames = 600;
        double period = 1.0 / 60;
        var rig = new PacerRig(startAt: hours * 3600.0, work: 0.003);
        double first = rig.Frame();
        double last = first;
        for (int i = 0; i < frames; i++)
        {
            double end = rig.Frame();
            Assert.InRange(end - last, period - 1.5 * PacerRig.Quantum, period + 1.5 * PacerRig.Quantum);
            last = end;
        }
        double mean = (last - first) / frames;
        Assert.InRange(mean, period - 1e-6, period + 1e-6);

        // The same schedule kept in single precision: each step rounds to the float spacing near the
        // current time (about 2 ms at nine hours), so the period it keeps is off by far more.
        float start = (float)first;
        float due = start;
        for (int i = 0; i < frames; i++) due += 1f / 60f;
        double floatMean = (double)(due - start) / frames;
        Assert.True(Math.Abs(floatMean - period) > 50e-6, $"a float schedule would keep {floatMean * 1000:F3} ms");
    }

    [Theory]
    [InlineData(60f, 0)]
    [InlineData(30f, 0)]
    [InlineData(60f, 9)]
    public void Under_the_headless_host_frames_end_one_period_apart(float rate, int hours)
    {
        var scene = new Scene(Scene.DefaultCanvas);
        var host = new HeadlessHost(scene);
        host.Clock.Advance(hours * 3600.0);
        scene.AddController(scene.Create("Work"), new FrameWork(host.Clock) { Seconds = 0.005 });
        scene.AddController(scene.Create("Pacer"), new FrameRate { TargetFrameRate = rate });
        double period = 1.0 / rate;

        host.Frame();
        double last = host.Clock.Peek;
        for (int i = 0; i < 300; i++)
        {
            host.Frame();
            Assert.Equal(period, host.Clock.Peek - last, 1.5 * PacerRig.Quantum);
            last = host.Clock.Peek;
        }
    }
}

[Collection(GameManagerCollection.Name)]
public class FrameRateInTheGameTests
{
    [Fact]
    public void The_game_scene_holds_one_pacer_at_60_that_takes_over_the_platform_settings_in_the_first_frame()
    {
        var w = new GameWorld();
        w.Host.Frame();

        var pacer = Assert.Single(w.Scene.Controllers.OfType<FrameRate>());
        Assert.Equal(60f, pacer.TargetFrameRate);
        Assert.Equal(0, w.Engine.App.VSyncCount);
        Assert.Equal(9999, w.Engine.App.TargetFrameRate);
        // Pacing at 60: each frame's due moment moves on by a sixtieth of a second.
        for (int i = 0; i < 3; i++)
        {
            double due = pacer.currentFrameTime;
            w.Host.Frame();
            Assert.Equal(1.0 / 60, pacer.currentFrameTime - due, 1e-9);
        }
    }
}
