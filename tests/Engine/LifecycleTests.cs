/*
 * Checks the order in which the engine calls game code, by running small scenes in a headless host
 * and reading back what happened. Probe controllers append their callbacks to a journal, the tests
 * advance the game with Frame, Frames or Wait, and the assertions compare the journal, the log or
 * the engine's own counters with exact expectations. The hosts from TestScene.Empty let game
 * exceptions out to the test; the test about a throwing controller builds its host with rethrow
 * off, so that the engine handles the exception itself.
 */
using System.Collections;
using Casus.Platform;

namespace Casus.Tests;

public class LifecycleTests
{
    [Fact]
    public void All_controllers_are_created_before_any_starts_and_steps_follow_the_frame_order()
    {
        var (host, scene) = TestScene.Empty();
        var journal = new List<string>();
        var a = scene.AddController(scene.Create("A"), new Probe { Id = "a", Journal = journal });
        scene.AddController(scene.Create("B"), new Probe { Id = "b", Journal = journal });
        // Set after AddController because the closure needs the controller that the call returns.
        a.OnUpdate = () =>
        {
            // Limits the routine to the first frame; without it the second Update would start
            // another one and the journal would hold a second "routine.first".
            if (host.Engine.FrameCount != 1) return;
            a.StartRoutine(Order(journal, a));
        };

        host.Frames(2);

        // "routine.first" stands between the two Updates because StartRoutine runs the routine up
        // to its first yield at once. The tween completes before the end-of-frame step, and a
        // routine that yielded null resumes in the next frame only after both controllers have had
        // their Update.
        Assert.Equal(new[]
        {
            "a.OnCreate", "a.OnEnable", "b.OnCreate", "b.OnEnable", "a.Start", "b.Start",
            "a.Update", "routine.first", "b.Update", "tween.done", "routine.endOfFrame",
            "a.Update", "b.Update", "routine.nextFrame",
        }, journal);
    }

    private static IEnumerator Order(List<string> journal, Probe owner)
    {
        journal.Add("routine.first");
        // Even with a duration of zero the tween does not complete inside this call: its entry
        // comes after "b.Update", when the frame reaches its animations.
        owner.Object.AnimateScale(2f, 0f).OnComplete(() => journal.Add("tween.done"));
        yield return WaitEndOfFrame.Instance;
        journal.Add("routine.endOfFrame");
        yield return null;
        journal.Add("routine.nextFrame");
    }

    [Fact]
    public void Each_frame_announces_its_phases_in_order_and_is_drawn_on_the_layout_of_its_own_animations()
    {
        var (host, scene) = TestScene.Empty();
        var card = TestScene.Box(scene, "Card", 0, 0, 200, 200);
        var face = TestScene.Box(scene, "Face", 10, 0, 50, 50, card);
        // One frame runs before the animation starts and before the phases are recorded, so the
        // lists below cover just the three frames of the loop.
        host.Frame();
        card.AnimateAnchoredX(300, 0.1f);
        var phases = new List<FramePhase>();
        host.Engine.PhaseStarted += phases.Add;
        // M31 is the horizontal offset in the world matrix, here the x at which the face would be
        // drawn.
        var drawn = new List<(FramePhase Phase, float FaceX, float CardX)>();

        // What the renderer does: it reads the layout as it stands, without laying the scene out again.
        for (int i = 0; i < 3; i++) host.Frame(() => drawn.Add((host.Engine.Phase, scene.WorldOf(face).M31, card.AnchoredX)));

        FramePhase[] frame =
        [
            FramePhase.Input, FramePhase.Creation, FramePhase.Update, FramePhase.Routines, FramePhase.Animation,
            FramePhase.Render, FramePhase.EndOfFrame, FramePhase.Cleanup, FramePhase.Idle,
        ];
        // Nine phases in three frames make 27 entries, with none skipped, repeated or out of
        // order.
        Assert.Equal(frame.Concat(frame).Concat(frame), phases);
        Assert.All(drawn, d => Assert.Equal(FramePhase.Render, d.Phase));
        // The face sits 10 to the right of its parent's origin. If layout were computed before the
        // animations moved the card, the face would lag by one frame's movement and miss this sum.
        Assert.All(drawn, d => Assert.Equal(d.CardX + 10, d.FaceX, 1e-3f));
        Assert.True(drawn[0].CardX > 0 && drawn[2].CardX > drawn[0].CardX, "the card did not move while it was drawn");
    }

    [Fact]
    public void A_controller_disabled_at_creation_gets_no_step_until_enabled_and_then_starts_once()
    {
        var (host, scene) = TestScene.Empty();
        var p = scene.AddController(scene.Create("P"), new Probe { DisableInCreate = true });
        host.Frames(3);
        // A controller that switches itself off in OnCreate gets neither OnEnable nor Start, even
        // after three frames.
        Assert.Equal(new[] { "probe.OnCreate" }, p.Journal);

        p.Enabled = true;
        host.Frames(2);
        p.Enabled = false;
        p.Enabled = true;
        host.Frame();

        // The first enabling brings OnEnable, one Start and two Updates. Switching off and on
        // again adds a second OnEnable but no second Start.
        Assert.Equal(new[] { "probe.OnCreate", "probe.OnEnable", "probe.Start", "probe.Update", "probe.Update", "probe.OnEnable", "probe.Update" }, p.Journal);
    }

    [Fact]
    public void Routines_keep_running_while_their_controller_is_disabled_and_stop_all_at_once()
    {
        var (host, scene) = TestScene.Empty();
        var p = scene.AddController(scene.Create("P"), new Probe());
        host.Frame();
        // Started once by name and once from an enumerator, so two independent routines tick and
        // both count towards the 4 below.
        p.StartRoutine("Ticker");
        p.StartRoutine(p.Ticker());
        p.Enabled = false;
        host.Wait(1.0);
        Assert.Equal(4, p.Journal.Count(j => j == "probe.Tick"));

        p.StopRoutines();
        // Three times the earlier wait, so a routine that survived StopRoutines would have time to
        // raise the count.
        host.Wait(3.0);
        Assert.Equal(4, p.Journal.Count(j => j == "probe.Tick"));
        Assert.Equal(0, host.Engine.Routines.Count);
    }

    [Fact]
    public void A_controller_that_throws_is_logged_once_with_its_stack_trace_and_disabled_and_the_game_goes_on()
    {
        var scene = new Scene(Scene.DefaultCanvas);
        var host = new HeadlessHost(scene, rethrow: false);
        var p = scene.AddController(scene.Create("P"), new Probe { OnUpdate = () => throw new InvalidOperationException("boom") });
        var other = scene.AddController(scene.Create("Other"), new Probe());
        // Ticks once right here, before the first Update throws; that tick is the single one
        // counted at the end.
        p.StartRoutine(p.Ticker());
        host.Frames(3);
        host.Engine.SetPaused(true);
        host.Engine.SetPaused(false);
        host.Wait(2);

        var line = Assert.Single(host.Log.TakeLines());
        // The log entry is one item of several text lines: the message first, then the stack
        // trace.
        var lines = line.Split(Environment.NewLine);
        Assert.Equal("Exception in Probe.Update: InvalidOperationException: boom; Probe on Scene/P is disabled", lines[0]);
        Assert.Contains(lines.Skip(1), l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal) && l.Contains(nameof(Probe)));
        Assert.Equal(1, host.Engine.CaughtExceptions);
        Assert.True(p.Faulted);
        Assert.False(p.Enabled);
        // Called no more: no later frame, no routine, no background notice, no enabling.
        p.Enabled = true;
        host.Frames(2);
        Assert.Equal(1, p.Journal.Count(j => j == "probe.Update"));
        Assert.Empty(host.Engine.Routines.Of(p));
        Assert.Equal(1, p.Journal.Count(j => j == "probe.Tick"));
        Assert.DoesNotContain(p.Journal, j => j.StartsWith("probe.Pause", StringComparison.Ordinal));
        // The two seconds of waiting alone are about 120 frames at 60 a second, so passing 100
        // shows that the other controller was not held up by the fault.
        Assert.True(other.Journal.Count(j => j == "probe.Update") > 100);
    }

    [Fact]
    public void A_routine_started_by_a_name_the_controller_does_not_declare_is_refused_with_the_fix()
    {
        var (host, scene) = TestScene.Empty();
        var c = scene.AddController(scene.Create("U"), new Undeclared());
        host.Frame();
        var e = Assert.Throws<InvalidOperationException>(() => c.StartRoutine("Ticker"));
        Assert.Equal("Undeclared starts the routine \"Ticker\" by name without declaring it with [StartsRoutine(\"Ticker\")]", e.Message);
    }

    [Fact]
    public void Tests_see_exceptions_from_game_code()
    {
        var (host, scene) = TestScene.Empty();
        scene.AddController(scene.Create("P"), new Probe { OnUpdate = () => throw new InvalidOperationException("boom") });
        // The same throwing Update as in the logging test, but this host rethrows, so a fault in
        // game code fails a test instead of ending up in a log.
        Assert.Throws<InvalidOperationException>(() => host.Frame());
    }

    [Fact]
    public void Background_notice_reaches_controllers_and_game_time_stands_still_while_away()
    {
        var (host, scene) = TestScene.Empty();
        var p = scene.AddController(scene.Create("P"), new Probe());
        host.Wait(1.0);
        var before = host.Engine.Time;
        host.Engine.SetPaused(true);
        host.Wait(30.0);
        host.Engine.SetPaused(false);
        host.Frame();

        Assert.Contains("probe.Pause(True)", p.Journal);
        Assert.Contains("probe.Pause(False)", p.Journal);
        // Thirty seconds pass while paused, yet game time may grow by one frame at most, the one
        // run after resuming. The 1e-9 allows for rounding.
        Assert.InRange(host.Engine.Time - before, 0, 1.0 / 60 + 1e-9);
    }
}
