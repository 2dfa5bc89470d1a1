/*
 * Steps a headless host by hand to check routines, which the engine resumes after their waits, and
 * tweens, which move an object's property over game time. A test builds an empty scene, runs a
 * frame, starts a routine or tween, then advances time with Frame or Wait. It compares the
 * recorded engine times or the object's properties with values worked out beforehand. Time moves
 * in frames, so several checks allow a small tolerance.
 */
using System.Collections;
using System.Numerics;
using Casus.Platform;

namespace Casus.Tests;

public class RoutineAndTweenTests
{
    /// <summary>
    /// Records n + 1 times, one before each wait and one after the last, so n = 3 gives four
    /// entries.
    /// </summary>
    private static IEnumerator CountSeconds(List<double> at, Engine engine, int n)
    {
        for (int i = 0; i < n; i++)
        {
            at.Add(engine.Time);
            yield return new WaitSeconds(1f);
        }
        at.Add(engine.Time);
    }

    [Fact]
    public void Successive_waits_count_from_when_the_previous_was_due_so_uneven_frames_do_not_drift()
    {
        var (host, scene) = TestScene.Empty();
        var p = scene.AddController(scene.Create("P"), new Probe());
        // Frames of uneven length: every third frame takes 40 ms instead of 16.7 ms.
        long frame = 0;
        p.OnUpdate = () => { if (++frame % 3 == 0) host.Clock.Advance(0.040 - 1.0 / 60); };
        host.Frame();
        var at = new List<double>();
        p.StartRoutine(CountSeconds(at, host.Engine, 540));
        double start = at[0];
        while (at.Count < 541) host.Frame();

        // The upper bound leaves room for about one late 40 ms frame. If each wait counted from
        // the frame that resumed it, the small delays would add up over 540 waits and go far past
        // it.
        Assert.InRange(at[^1] - start, 540, 540 + 0.045);
    }

    [Fact]
    public void A_held_routine_does_not_resume_and_keeps_what_was_left_of_its_wait()
    {
        var (host, scene) = TestScene.Empty();
        var p = scene.AddController(scene.Create("P"), new Probe());
        host.Frame();
        var at = new List<double>();
        var routine = p.StartRoutine(CountSeconds(at, host.Engine, 3));
        double start = at[0];
        // At 1.4 s the entries for 0 s and 1 s are in and 0.6 s of the second wait is left.
        // Released at 31.4 s, the routine goes on at 31.4 + 0.6 = 32 s.
        host.Wait(1.4);
        host.Engine.Routines.Hold(routine);
        host.Wait(30);
        Assert.Equal(2, at.Count);
        host.Engine.Routines.Release(routine);
        host.Wait(3);

        // The step due at 2 s comes 30 s late, and so does every one after it.
        Assert.Equal(new[] { 0.0, 1.0, 32.0, 33.0 }, at.Select(t => Math.Round(t - start, 2)));
    }

    [Fact]
    public void The_first_step_of_a_routine_runs_at_once()
    {
        var (host, scene) = TestScene.Empty();
        var p = scene.AddController(scene.Create("P"), new Probe());
        host.Frame();
        p.StartRoutine(p.Ticker());
        Assert.Equal("probe.Tick", p.Journal[^1]);
    }

    [Theory]
    [InlineData(0.0, 0f)]
    [InlineData(0.25, 43.75f)]   // ease-out: 1 - (1 - 0.25)^2 = 0.4375 of the way
    [InlineData(0.5, 75f)]
    [InlineData(0.75, 93.75f)]
    [InlineData(1.0, 100f)]
    public void A_tween_value_follows_game_time_with_ease_out(double fraction, float expected)
    {
        var (host, scene) = TestScene.Empty();
        var o = TestScene.Box(scene, "O", 0, 0, 10, 10);
        host.Frame();
        var tween = o.AnimateAnchoredX(100, 2f);
        host.Wait(2.0 * fraction);
        Assert.Equal(expected, o.AnchoredX, 0.5f);
        Assert.Equal(fraction < 1, tween.IsActive);
    }

    [Fact]
    public void Snapping_moves_in_whole_units_and_completion_runs_once_at_the_end()
    {
        var (host, scene) = TestScene.Empty();
        var o = TestScene.Box(scene, "O", 0, 0, 10, 10);
        o.AnchoredX = 0.4f;
        host.Frame();
        int done = 0;
        o.AnimateAnchoredX(-7, 0.5f, snapping: true).OnComplete(() => done++);
        // Half a second is about 30 frames of 1/60 s, so the loop runs on past the end and would
        // show a completion that ran twice.
        for (int i = 0; i < 40; i++)
        {
            host.Frame();
            Assert.Equal(MathF.Round(o.AnchoredX), o.AnchoredX);
        }
        Assert.Equal(-7, o.AnchoredX);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// From 350 to 10 is -340 directly but +20 the short way, so the end is 350 + 20 = 370. From 10
    /// to 350 it is -20, which ends at -10.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 370f)]
    [InlineData(10f, 350f, -10f)]
    [InlineData(0f, 90f, 90f)]
    [InlineData(90f, 0f, 0f)]
    public void Rotation_turns_the_shortest_way(float from, float to, float expectedEnd)
    {
        var (host, scene) = TestScene.Empty();
        var o = TestScene.Box(scene, "O", 0, 0, 10, 10);
        o.LocalEulerAngles = new Vector3(0, from, 0);
        host.Frame();
        var t = o.AnimateLocalRotation(new Vector3(0, to, 0), 0.15f);
        Assert.Equal(expectedEnd, t.To.Y, 0.01f);
        host.Wait(0.1);
        // Checked while the turn is still running. The angle has to stay unwrapped: on the way
        // from 350 to 370, a reading of 5 instead of 365 would fall outside the range.
        Assert.InRange(o.LocalEulerAngles.Y, MathF.Min(from, expectedEnd), MathF.Max(from, expectedEnd));
    }

    [Fact]
    public void A_killed_tween_stops_where_it_stands_and_never_completes()
    {
        var (host, scene) = TestScene.Empty();
        var o = TestScene.Box(scene, "O", 0, 0, 10, 10);
        host.Frame();
        bool done = false;
        var t = o.AnimateScale(new Vector3(2, 2, 1), 1f).OnComplete(() => done = true);
        host.Wait(0.5);
        t.Kill();
        // Read after Kill, so a kill that jumped to the end value 2 would fail the range check
        // below.
        var at = o.LocalScale;
        host.Wait(1.0);
        Assert.False(done);
        Assert.Equal(at, o.LocalScale);
        Assert.InRange(at.X, 1.1f, 1.9f);
    }

    [Fact]
    public void Scale_tweens_on_single_axes_leave_the_other_axes_alone()
    {
        var (host, scene) = TestScene.Empty();
        var o = TestScene.Box(scene, "O", 0, 0, 10, 10);
        host.Frame();
        // Both tweens run on one object at the same time, so each must write its own axis only, or
        // it would undo the other's progress.
        o.AnimateScaleX(0f, 0.5f);
        o.AnimateScaleY(3f, 0.5f);
        host.Wait(0.6);
        Assert.Equal(new Vector3(0, 3, 1), o.LocalScale);
    }
}
