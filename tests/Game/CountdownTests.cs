/*
 * Checks the round's countdown: the texts and bar it shows, when it announces the end, and that
 * neither the warm-up nor an abandoned round announces one. StartCountdown plays a round up to the
 * moment the timer appears, and RunCountdown then runs frames and records each change of text with
 * its time since that start. A total of N seconds shows N + 1 texts, and the end comes at N + 1
 * seconds, since the last text stays up for a second.
 */
namespace Casus.Tests;

/// <summary>
/// Tests in one collection do not run in parallel with each other.
/// </summary>
[Collection(GameManagerCollection.Name)]
public class CountdownTests
{
    // A round of three players revealed up to the last hide; returns the game time at which the countdown began.
    private static double StartCountdown(GameWorld w, int minutes)
    {
        w.StartRound(3, 1, minutes);
        // The first two players each turn the card over and back; the third turns it over, and the
        // tap after the loop hides it.
        for (int i = 0; i < 2; i++)
        {
            w.Flip();
            w.Flip();
        }
        w.Flip();
        w.TapCard();
        while (!w.Manager.Timer.ActiveSelf) w.Host.Frame();
        // Frames were run one at a time, so this is the time of the first frame with the timer
        // showing, the zero point for the times measured later.
        return w.Time;
    }

    private sealed record Step(double At, string Text, float Fill);

    // Runs frame by frame (the host's frames unless others are given) until the end is announced (or the
    // limit passes), noting each change of the time text.
    private static (List<Step> Steps, double? EndedAt) RunCountdown(GameWorld w, double start, double limit, Action? frame = null)
    {
        var gm = w.Manager;
        // The starting text is recorded as a step at 0 before any frame runs, which is why 60
        // seconds give 61 steps.
        var steps = new List<Step> { new(0, gm._uiFillText.Text, gm._uiFill.FillAmount) };
        while (w.Time - start < limit)
        {
            if (frame != null) frame();
            else w.Host.Frame();
            // The text is compared before the end is checked, so a change in the very frame that
            // ends the round is still recorded.
            if (gm._uiFillText.Text != steps[^1].Text) steps.Add(new(w.Time - start, gm._uiFillText.Text, gm._uiFill.FillAmount));
            if (gm.IsGameEnded) return (steps, w.Time - start);
        }
        return (steps, null);
    }

    [Fact]
    public void One_minute_counts_down_a_step_a_second_and_the_end_comes_61_seconds_after_the_start()
    {
        var w = new GameWorld();
        w.PastIntro();
        double start = StartCountdown(w, 1);
        Assert.Equal(GameWorld.StartText, w.Manager._uiEndGameTxt.Text);

        var (steps, endedAt) = RunCountdown(w, start, 70);

        Assert.Equal(61, steps.Count);
        for (int i = 0; i <= 60; i++) Assert.Equal(i, steps[i].At, 1e-6);
        Assert.Equal(["01 : 00", "00 : 59", "00 : 58"], steps.Take(3).Select(s => s.Text));
        Assert.Equal(("00 : 30", "00 : 10", "00 : 09", "00 : 01", "00 : 00"), (steps[30].Text, steps[50].Text, steps[51].Text, steps[59].Text, steps[60].Text));
        // One text a second, each a second less than the one before: in this format that is descending order.
        Assert.Equal(steps.Select(s => s.Text).Distinct().OrderDescending(StringComparer.Ordinal), steps.Select(s => s.Text));
        Assert.Equal(1f, steps[0].Fill);
        Assert.Equal(0.5f, steps[30].Fill, 1e-6f);
        Assert.Equal(0f, steps[60].Fill);
        Assert.NotNull(endedAt);
        Assert.Equal(61, endedAt.Value, 1e-6);
        Assert.Equal(GameWorld.EndText, w.Manager._uiEndGameTxt.Text);
        Assert.Equal("00 : 00", w.Manager._uiFillText.Text);
        Assert.True(w.Manager._isGameStart);
    }

    [Fact]
    public void Nine_minutes_start_at_09_00_and_end_within_one_frame_of_541_seconds()
    {
        var w = new GameWorld();
        w.PastIntro();
        double start = StartCountdown(w, 9);
        Assert.Equal("09 : 00", w.Manager._uiFillText.Text);

        var (steps, endedAt) = RunCountdown(w, start, 545);

        Assert.Equal(541, steps.Count);
        Assert.Equal("00 : 00", steps[^1].Text);
        Assert.NotNull(endedAt);
        // 9 × 60 + 1 = 541; the end may come up to one frame of 1/60 second late, but not early.
        Assert.InRange(endedAt.Value, 541 - 1e-6, 541 + 1.0 / 60);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Nine_minutes_on_frames_of_random_length_from_5_to_40_ms_end_at_the_first_frame_after_541_seconds(int seed)
    {
        // This test moves the clock itself, so the world is made without its pacer. The fixed
        // seeds make each run repeatable.
        var w = new GameWorld(GameWorld.WithoutPacer);
        w.PastIntro();
        double start = StartCountdown(w, 9);
        var random = new Random(seed);
        double previousAt = double.NaN;
        void RandomFrame()
        {
            // Noted before the clock moves, so once the end is announced it holds the time of the
            // frame before it, which must lie short of 541 seconds.
            previousAt = w.Time - start;
            w.Host.Clock.Advance(0.005 + 0.035 * random.NextDouble());
            w.Engine.RunFrame();
        }

        var (steps, endedAt) = RunCountdown(w, start, 560, RandomFrame);

        // Every step lands in the first frame at or after its second, however long the frames before it were.
        Assert.Equal(541, steps.Count);
        // A step may be late by at most one longest frame, 40 ms, and lateness must not add up
        // over the nine minutes.
        for (int i = 1; i < steps.Count; i++) Assert.InRange(steps[i].At, i - 1e-6, i + 0.040 + 1e-4);
        Assert.NotNull(endedAt);
        Assert.InRange(endedAt.Value, 541 - 1e-6, 541 + 0.040 + 1e-4);
        Assert.True(previousAt < 541 - 1e-6, $"the end was due at 541 s but came in a later frame than the first after it ({previousAt} s)");
    }

    [Fact]
    public void A_total_of_zero_shows_00_00_with_an_empty_bar_and_ends_a_second_later()
    {
        var w = new GameWorld(text => text.Replace("\"Duration\": 60", "\"Duration\": 0", StringComparison.Ordinal));
        w.PastIntro();
        double start = StartCountdown(w, 1);

        var (steps, endedAt) = RunCountdown(w, start, 5);

        // A single step: with nothing to count down the bar must be a plain 0, although the total
        // it is a share of is zero too.
        Assert.Equal(new[] { ("00 : 00", 0f) }, steps.Select(s => (s.Text, s.Fill)));
        Assert.Equal(1, endedAt!.Value, 1e-6);
    }

    [Fact]
    public void The_warm_up_never_announces_an_end_and_the_first_real_round_does()
    {
        var w = new GameWorld();
        Assert.True(w.Manager.FirstTimerStart);
        // Taken before the warm-up has run, so the check below shows that it cancels everything
        // exactly once.
        int cancels = w.Recorder.CancelAllCount;

        w.Wait(5);

        Assert.False(w.Manager.FirstTimerStart);
        Assert.False(w.Manager.IsGameEnded);
        Assert.False(w.Manager._isGameStart);
        Assert.False(w.Manager._isGameTimeCounterStart);
        Assert.False(w.Manager.Timer.ActiveSelf);
        Assert.Equal(GameWorld.StartText, w.Manager._uiEndGameTxt.Text);
        Assert.Equal(cancels + 1, w.Recorder.CancelAllCount);

        double start = StartCountdown(w, 1);
        var (_, endedAt) = RunCountdown(w, start, 70);
        Assert.Equal(61, endedAt!.Value, 1e-6);
        Assert.Equal(GameWorld.EndText, w.Manager._uiEndGameTxt.Text);
    }

    [Fact]
    public void The_warm_up_resets_the_round_half_a_second_after_creation_and_runs_out_two_seconds_after()
    {
        var w = new GameWorld();
        w.Host.Frame();
        var gm = w.Manager;
        Assert.True(gm._isGameStart);
        Assert.True(gm.Timer.ActiveSelf);
        Assert.Equal("00 : 01", gm._uiFillText.Text);

        // Each wait is the target less the current time, so the checks fall at fixed game times:
        // 0.45 and 0.53 on either side of the reset at 0.5, then 1.95 and 2.03 around the end at
        // 2. That end fits the one-second total shown, plus its last second.
        w.Wait(0.45 - w.Time);
        Assert.True(gm._isGameTimeCounterStart);
        w.Wait(0.53 - w.Time);
        Assert.False(gm._isGameTimeCounterStart);
        Assert.False(gm.Timer.ActiveSelf);

        w.Wait(1.95 - w.Time);
        Assert.True(gm.FirstTimerStart);
        Assert.Equal("00 : 00", gm._uiFillText.Text);
        w.Wait(2.03 - w.Time);
        Assert.False(gm.FirstTimerStart);
        Assert.False(gm.IsGameEnded);
    }

    [Fact]
    public void A_countdown_left_behind_announces_nothing_and_the_next_one_starts_from_its_full_total()
    {
        var w = new GameWorld();
        w.PastIntro();
        double first = StartCountdown(w, 1);
        w.Wait(30);
        w.Back();

        double second = StartCountdown(w, 1);
        Assert.Equal("01 : 00", w.Manager._uiFillText.Text);
        Assert.Equal(1f, w.Manager._uiFill.FillAmount);

        // Past the moment the abandoned countdown would have ended.
        w.Wait(first + 62 - w.Time);
        Assert.False(w.Manager.IsGameEnded);
        Assert.Equal(GameWorld.StartText, w.Manager._uiEndGameTxt.Text);

        var (_, endedAt) = RunCountdown(w, second, 70);
        Assert.Equal(61, endedAt!.Value, 1e-6);
    }
}
