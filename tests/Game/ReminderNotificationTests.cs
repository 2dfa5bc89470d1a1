/*
 * Checks what happens to a round when the app is paused and resumed: a reminder is scheduled for
 * half the time left, then withdrawn on return, and the time away comes off the countdown.
 * InCountdown and Reach bring a world to a known state. The tests then pause the engine, let host
 * time pass, move or suspend the clock, and resume. They read the result from the manager's
 * fields, the notification service and the exact log lines, so the log is emptied before the step
 * under test. A last test goes the same way through the automation driver's JSON commands.
 */
using System.Text.Json.Nodes;
using Casus.Game;
using Casus.Platform;

namespace Casus.Tests;

/// <summary>
/// The reminder while the app is in the background and the time away taken off the countdown, on the real
/// scene: the app goes away with <see cref="Engine.SetPaused"/>, time passes with the host's wait while no
/// game frame runs, and the device clock is moved as a user would.
/// </summary>
[Collection(GameManagerCollection.Name)]
public class ReminderNotificationTests
{
    private const string Post = "android.permission.POST_NOTIFICATIONS";
    private const string WakeLock = "android.permission.WAKE_LOCK";

    /// <summary>A round of three players under way: every card seen, the countdown running.</summary>
    private static GameWorld InCountdown(int minutes = 5, Action<GameWorld>? before = null)
    {
        var w = new GameWorld();
        // Runs before the first frame, so a test can set the clock or disable a controller before
        // the game has started anything.
        before?.Invoke(w);
        w.PastIntro();
        w.StartRound(3, 1, minutes);
        w.RevealAll();
        Assert.True(w.Manager._isGameTimeCounterStart);
        // The warm-up countdown sets _isGameTimeCounterStart too, so only both flags together show
        // that a real round is running.
        Assert.False(w.Manager.FirstTimerStart);
        // Empties the log, so that later comparisons see only the lines written from here on.
        w.Host.Log.TakeLines();
        return w;
    }

    /// <summary>
    /// For tests that need nothing checked in between. Those that look at the pending reminder or
    /// move the clock while away pause and resume by hand.
    /// </summary>
    private static void Away(GameWorld w, double seconds)
    {
        w.Engine.SetPaused(true);
        w.Host.Wait(seconds);
        w.Engine.SetPaused(false);
    }

    private static string Label(GameWorld w) => w.Manager._uiFillText.Text;

    // ---- start-up ----

    /// <summary>Every call into the service, in order.</summary>
    private sealed class JournalNotifications : INotificationService
    {
        /// <summary>
        /// Must hold an entry for each permission the game asks about. The indexer throws on a
        /// missing key, so a question about any other permission fails the test.
        /// </summary>
        public readonly Dictionary<string, bool> Granted = new();
        public readonly List<string> Calls = new();

        public bool IsPermissionGranted(string permission)
        {
            Calls.Add("granted? " + permission);
            return Granted[permission];
        }

        /// <summary>
        /// Only notes the request and leaves Granted as it was, so the answers stay those the test
        /// row chose.
        /// </summary>
        public void RequestPermission(string permission) => Calls.Add("request " + permission);
        public void RegisterChannel(NotificationChannel channel) => Calls.Add("channel " + channel.Id);
        /// <summary>
        /// Nothing may be scheduled at start-up, so a call here stops the test instead of adding an
        /// entry.
        /// </summary>
        public int Schedule(NotificationRequest request, string channelId) => throw new InvalidOperationException("nothing is scheduled here");
        public void CancelAll() => Calls.Add("cancel");
        /// <summary>
        /// Leaves no entry, so being told the time does not disturb the compared list.
        /// </summary>
        public void Update(DateTime utcNow) { }
    }

    [Theory]
    [InlineData(false, false, new[] { "granted? " + Post, "request " + Post, "granted? " + WakeLock, "request " + WakeLock, "channel default_channel" })]
    [InlineData(true, false, new[] { "granted? " + Post, "granted? " + WakeLock, "request " + WakeLock, "channel default_channel" })]
    [InlineData(false, true, new[] { "granted? " + Post, "request " + Post, "granted? " + WakeLock, "channel default_channel" })]
    [InlineData(true, true, new[] { "granted? " + Post, "granted? " + WakeLock, "channel default_channel" })]
    public void Start_up_asks_for_each_permission_not_yet_granted_in_order_then_registers_the_channel(bool post, bool wake, string[] expected)
    {
        GameWorld.ResetDrawPools();
        var scene = new SceneLoader(HeadlessHost.DefaultAssemblies(typeof(GameManager).Assembly)).LoadFile(GameWorld.ScenePath);
        // The scene and host are put together by hand because the journal has to be the
        // notification service from the very first frame.
        var journal = new JournalNotifications { Granted = { [Post] = post, [WakeLock] = wake } };
        var host = new HeadlessHost(scene, notifications: journal);

        host.Frame();
        // One frame must be enough for the whole sequence. A permission already granted is still
        // asked about but not requested, which is why the rows differ only in their "request"
        // entries.
        Assert.Equal(expected, journal.Calls);

        // Once only: later frames (the warm-up's reset cancels) ask and register nothing more.
        host.Wait(3);
        Assert.Equal(expected, journal.Calls.Where(c => c != "cancel"));
    }

    [Fact]
    public void The_channel_is_registered_with_the_games_record_and_nothing_else_set()
    {
        var w = new GameWorld();
        w.Host.Frame();
        var expected = new NotificationChannel
        {
            Id = "default_channel",
            Name = "Default Channel",
            Description = "Generic Notifications",
            Importance = 4,
        };
        // Record equality: the group, the flags, the vibration pattern and the lock-screen visibility stay unset.
        Assert.Equal(expected, Assert.Single(w.Notifications.Channels));
    }

    // ---- no countdown running ----

    public static TheoryData<string> StatesWithoutACountdown => new() { "menu", "card reveal", "time up", "round left" };

    /// <summary>
    /// Builds a fresh world for each named state. "round left" is served by the default branch, so
    /// a misspelt name would quietly end up there as well.
    /// </summary>
    private static GameWorld Reach(string state)
    {
        switch (state)
        {
            case "menu":
            {
                var w = new GameWorld();
                w.PastIntro();
                return w;
            }
            case "card reveal":
            {
                var w = new GameWorld();
                w.PastIntro();
                w.StartRound(3, 1);
                w.Flip();
                w.Flip();
                // The first two flips show and hide the first player's card. The third turns up
                // the second player's, so the app goes away with a card face up.
                w.Flip();
                Assert.NotEqual("prompt", w.FaceShown());
                return w;
            }
            case "time up":
            {
                var w = InCountdown(minutes: 1);
                // A one-minute round does not end as the label reaches zero but one step later, so
                // the wait is a little over 61 seconds.
                w.Wait(62);
                Assert.True(w.Manager.IsGameEnded);
                return w;
            }
            default:
            {
                var w = InCountdown(minutes: 1);
                w.Wait(3);
                w.Back();
                Assert.False(w.Manager._isGameTimeCounterStart);
                return w;
            }
        }
    }

    [Theory]
    [MemberData(nameof(StatesWithoutACountdown))]
    public void Away_while_no_countdown_runs_nothing_is_stamped_or_scheduled_and_the_return_only_cancels(string state)
    {
        var w = Reach(state);
        var m = w.Manager;
        var (stamp, remaining, label) = (m._currentTime, m._remainingDuration, Label(w));
        // Cancels have already been counted by now, the warm-up's reset among them, so the test
        // compares with this number plus one and not with 1.
        int cancels = w.Recorder.CancelAllCount;
        w.Host.Log.TakeLines();

        w.Engine.SetPaused(true);
        // No "Else If" line means that the pausing branch was not entered, which fits the
        // unchanged stamp below.
        Assert.Empty(w.Host.Log.TakeLines());
        Assert.Empty(w.Notifications.Scheduled);
        Assert.Equal(stamp, m._currentTime);

        w.Host.Wait(40);
        w.Engine.SetPaused(false);
        // The "DateTime Test" line is missing, so no time away was worked out. The cancel comes
        // regardless of state.
        Assert.Equal(new[] { "cancel notification" }, w.Host.Log.TakeLines());
        Assert.Equal(cancels + 1, w.Recorder.CancelAllCount);
        Assert.Equal(remaining, m._remainingDuration);
        Assert.Equal(label, Label(w));
        Assert.Empty(w.Notifications.Scheduled);
        Assert.Empty(w.Recorder.Delivered);
    }

    /// <summary>
    /// The warm-up is the in-between case: it counts as a running countdown, so the time is stamped
    /// and later corrected, but it is no round, so no reminder is due.
    /// </summary>
    [Fact]
    public void Away_during_the_warm_up_stamps_the_time_schedules_nothing_and_the_return_corrects_the_warm_up()
    {
        var w = new GameWorld();
        w.Host.Frames(12);
        Assert.True(w.Manager._isGameTimeCounterStart);
        Assert.True(w.Manager.FirstTimerStart);
        w.Host.Log.TakeLines();

        w.Engine.SetPaused(true);
        // Just the first of the three lines a pause writes during a round. The two that go with
        // scheduling must not appear.
        Assert.Equal(new[] { "Else If" }, w.Host.Log.TakeLines());
        Assert.Equal(w.Host.Clock.LocalNow, w.Manager._currentTime);
        Assert.Empty(w.Notifications.Scheduled);

        w.Host.Wait(10);
        w.Engine.SetPaused(false);
        Assert.Equal(new[] { "DateTime Test:10", "cancel notification" }, w.Host.Log.TakeLines());
        // Ten seconds away are more than the warm-up had left. The result stops at 0 and does not
        // go negative.
        Assert.Equal(0, w.Manager._remainingDuration);
        Assert.Equal("00 : 00", Label(w));

        // The warm-up still runs out unannounced.
        w.Wait(3);
        Assert.False(w.Manager.FirstTimerStart);
        Assert.False(w.Manager.IsGameEnded);
        Assert.Equal(GameWorld.StartText, w.Manager._uiEndGameTxt.Text);
    }

    // ---- going away during a round ----

    [Theory]
    [InlineData(300, 150)]
    [InlineData(299, 149)]
    [InlineData(59, 29)]
    [InlineData(2, 1)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    [InlineData(-1, 0)]
    public void Away_during_a_round_schedules_the_reminder_after_half_the_time_left(int remaining, int fireInSeconds)
    {
        var w = InCountdown();
        w.Prefs.SetString("Header", "Hey");
        w.Prefs.SetString("Body", "Zaman Bitti");
        // Written straight into the manager, so each row gets its exact time left without playing
        // the round down to it. That also allows 0 and -1.
        w.Manager._remainingDuration = remaining;
        // Both are read before the pause: the stamp is compared with the local time, the
        // reminder's fire time with UTC.
        var (local, now) = (w.Host.Clock.LocalNow, w.Host.Clock.UtcNow);

        w.Engine.SetPaused(true);

        Assert.Equal(new[] { "Else If", "pause Start", "Remaining Duration: " + remaining }, w.Host.Log.TakeLines());
        Assert.Equal(local, w.Manager._currentTime);
        var n = Assert.Single(w.Notifications.Scheduled);
        Assert.Equal("default_channel", n.Channel);
        // The delay is half the time left in whole seconds, truncated toward zero: 299 gives 149,
        // 1 gives 0 and -1 gives 0. With nothing left a reminder is still scheduled, due at once.
        var expected = new NotificationRequest
        {
            Title = "Hey",
            Text = "Zaman Bitti",
            SmallIcon = "icon_0",
            FireTime = now.AddSeconds(fireInSeconds),
            LargeIcon = "icon_1",
        };
        Assert.Equal(expected, n.Request);
    }

    /// <summary>
    /// Title and text are read from the preferences at each pause, so a language changed between
    /// two absences shows in the second reminder. The last row covers a store that has no "Body" at
    /// first.
    /// </summary>
    [Theory]
    [InlineData("Hey", "Zaman Bitti", "Hey", "Time's Up")]
    [InlineData("Hey", "Time's Up", "Hey", "Zaman Bitti")]
    [InlineData("Hey", null, "Hey", "Time's Up")]
    public void The_reminder_speaks_the_language_in_force_at_the_moment_of_going_away(string header1, string? body1, string header2, string body2)
    {
        // The language controller seeds "Body" at start; kept from starting, it leaves the store without one.
        var w = InCountdown(before: body1 == null ? w => w.Scene.FindController<ChangeLanguage>()!.Enabled = false : null);
        w.Prefs.SetString("Header", header1);
        if (body1 != null) w.Prefs.SetString("Body", body1);

        w.Engine.SetPaused(true);
        var first = Assert.Single(w.Notifications.Scheduled).Request;
        // A missing "Body" gives an empty text, and the reminder is scheduled all the same.
        Assert.Equal((header1, body1 ?? ""), (first.Title, first.Text));
        w.Engine.SetPaused(false);

        w.Wait(2);
        w.Prefs.SetString("Header", header2);
        w.Prefs.SetString("Body", body2);
        w.Engine.SetPaused(true);
        // Single also proves that the first reminder was withdrawn on the return, or two would be
        // pending here.
        var second = Assert.Single(w.Notifications.Scheduled).Request;
        Assert.Equal((header2, body2), (second.Title, second.Text));
    }

    [Fact]
    public void A_reminder_due_while_away_is_delivered_then_the_return_cancels_everything()
    {
        var w = InCountdown();
        // Forty seconds left put the reminder at 20. The waits stop at 19.9 and then 20.1, just
        // before and just after it.
        w.Manager._remainingDuration = 40;
        w.Engine.SetPaused(true);
        w.Host.Wait(19.9);
        Assert.Single(w.Notifications.Scheduled);
        Assert.Empty(w.Recorder.Delivered);

        w.Host.Wait(0.2);
        Assert.Empty(w.Notifications.Scheduled);
        Assert.Single(w.Recorder.Delivered);

        int cancels = w.Recorder.CancelAllCount;
        w.Engine.SetPaused(false);
        // The reminder has already been delivered and nothing is pending, but the return cancels
        // all the same.
        Assert.Equal(cancels + 1, w.Recorder.CancelAllCount);
    }

    [Fact]
    public void Two_absences_in_one_round_leave_at_most_one_reminder_pending_and_each_return_takes_off_its_own_time()
    {
        var w = InCountdown();
        var n = w.Notifications;
        w.Manager._remainingDuration = 300;

        w.Engine.SetPaused(true);
        var first = Assert.Single(n.Scheduled);
        w.Host.Wait(20);
        w.Engine.SetPaused(false);
        Assert.Empty(n.Scheduled);
        Assert.Equal(280, w.Manager._remainingDuration);

        w.Wait(3);
        int left = w.Manager._remainingDuration;
        // From 280, three seconds make about three steps. The range allows one either way, since
        // the countdown may have been anywhere within its second at the return.
        Assert.InRange(left, 276, 278);
        var now = w.Host.Clock.UtcNow;
        w.Engine.SetPaused(true);
        var second = Assert.Single(n.Scheduled);
        Assert.NotEqual(first.Id, second.Id);
        // left / 2 is integer division, as in the game: 277 seconds left would give 138.
        Assert.Equal(now.AddSeconds(left / 2), second.Request.FireTime);

        w.Host.Wait(30);
        w.Engine.SetPaused(false);
        Assert.Empty(n.Scheduled);
        // Only the second absence comes off. Each pause has to stamp the time anew, or the first
        // 20 seconds and the 3 played would be taken off again.
        Assert.Equal(left - 30, w.Manager._remainingDuration);
        Assert.Empty(w.Recorder.Delivered);
    }

    // ---- coming back ----

    [Theory]
    // time left, seconds away (the wait may run up to a frame longer), date-time set meanwhile, seconds the
    // machine slept meanwhile, whether it has a boot-time clock, whole seconds logged (truncated toward zero),
    // time left after, label. Setting the date-time moves nothing; a machine asleep counts; without a boot-time
    // clock the UTC date-time is read, and a clock set back counts as no time away.
    [InlineData(300, 125.9, 0, 0, true, 125, 175, "02 : 55")]
    [InlineData(300, 0.9, 0, 0, true, 0, 300, "05 : 00")]
    [InlineData(10, 10, 0, 0, true, 10, 0, "00 : 00")]
    [InlineData(10, 30, 0, 0, true, 30, 0, "00 : 00")]
    [InlineData(300, 20, 100, 0, true, 20, 280, "04 : 40")]
    [InlineData(10, 5, 3600, 0, true, 5, 5, "00 : 05")]
    [InlineData(300, 10, -100.5, 0, true, 10, 290, "04 : 50")]
    [InlineData(300, 2, -3600.5, 0, true, 2, 298, "04 : 58")]
    [InlineData(300, 20, 0, 100, true, 120, 180, "03 : 00")]
    [InlineData(300, 20, -3600, 100, true, 120, 180, "03 : 00")]
    [InlineData(300, 20, 100, 0, false, 120, 180, "03 : 00")]
    [InlineData(300, 10, -100.5, 0, false, 0, 300, "05 : 00")]
    [InlineData(300, 2, -3600.5, 0, false, 0, 300, "05 : 00")]
    public void The_return_takes_the_whole_seconds_away_off_the_countdown_and_rewrites_the_label_at_once(
        int remaining, double away, double clockSet, double slept, bool bootClock, int logged, int left, string label)
    {
        // Whether there is a boot-time clock is settled before the first frame, so the game never
        // sees it change.
        var w = InCountdown(before: world => world.Host.Clock.HasBootClock = bootClock);
        w.Manager._remainingDuration = remaining;
        // Kept to show that the return rewrites the label but leaves the bar alone.
        float fill = w.Manager._uiFill.FillAmount;

        w.Engine.SetPaused(true);
        w.Host.Wait(away);
        w.Host.Clock.MoveDeviceClock(clockSet);
        w.Host.Clock.Suspend(slept);
        // Drops the lines written by the pause, leaving only those of the return to compare.
        w.Host.Log.TakeLines();
        w.Engine.SetPaused(false);

        // With a boot-time clock, 20 seconds waited and 100 asleep give 120, and 300 - 120 leaves
        // 180. Without one, 20 waited and a date-time set 100 ahead also give 120, while 10 waited
        // and 100.5 set back come to -90.5, which counts as 0.
        Assert.Equal(new[] { "DateTime Test:" + logged, "cancel notification" }, w.Host.Log.TakeLines());
        Assert.Equal(left, w.Manager._remainingDuration);
        // No frame has run since the return, so the label was rewritten by the return itself and
        // not by a countdown step.
        Assert.Equal(label, Label(w));
        // The bar waits for the countdown's next step.
        Assert.Equal(fill, w.Manager._uiFill.FillAmount);
        Assert.Empty(w.Notifications.Scheduled);
    }

    [Fact]
    public void After_the_return_the_countdown_goes_on_from_the_corrected_time()
    {
        var w = InCountdown();
        w.Manager._remainingDuration = 300;
        Away(w, 125.9);
        // The fraction is dropped: 125.9 seconds away take off 125.
        Assert.Equal(175, w.Manager._remainingDuration);

        double back = w.Time;
        while (w.Manager._remainingDuration == 175) w.Host.Frame();
        Assert.InRange(w.Time - back, 0, 1.0);
        // A step writes the label from the current value and then lowers it. The loop ends with
        // the field at 174 while the label still reads 175 seconds, so the label runs one ahead of
        // the field.
        Assert.Equal("02 : 55", Label(w));
        // The bar shows the time left as a share of the whole five-minute round, 175 of 300
        // seconds.
        Assert.Equal(175f / 300f, w.Manager._uiFill.FillAmount, 5);

        w.Wait(1);
        Assert.Equal("02 : 54", Label(w));
        // One more step has shown 174 and lowered the field to 173.
        Assert.Equal(173, w.Manager._remainingDuration);
    }

    /// <summary>
    /// Coming back too late does not end the round on the spot. The time left becomes 0, the next
    /// step shows it and takes the field below zero, and the step after that ends the round.
    /// </summary>
    [Fact]
    public void Away_longer_than_the_time_left_the_round_ends_through_the_countdowns_next_steps()
    {
        var w = InCountdown(minutes: 1);
        float fill = w.Manager._uiFill.FillAmount;
        Away(w, 100);
        Assert.Equal(0, w.Manager._remainingDuration);
        Assert.Equal("00 : 00", Label(w));
        Assert.Equal(fill, w.Manager._uiFill.FillAmount);
        Assert.False(w.Manager.IsGameEnded);

        double back = w.Time;
        while (w.Manager._remainingDuration == 0) w.Host.Frame();
        Assert.Equal(0f, w.Manager._uiFill.FillAmount);
        // Zero is on display, but the text is still the one from the start of the round.
        Assert.Equal(GameWorld.StartText, w.Manager._uiEndGameTxt.Text);
        double zeroShown = w.Time;

        while (!w.Manager.IsGameEnded) w.Host.Frame();
        Assert.InRange(zeroShown - back, 0, 1.0);
        // Compared to one decimal place: the end comes one full step after zero was shown.
        Assert.Equal(1.0, w.Time - zeroShown, 1);
        Assert.Equal(GameWorld.EndText, w.Manager._uiEndGameTxt.Text);
        Assert.Equal("00 : 00", Label(w));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_daylight_saving_change_while_away_adds_or_takes_no_hour(bool forward)
    {
        DateTime change = default;
        var w = InCountdown(before: world =>
        {
            var utc = world.Host.Clock.UtcNow;
            // Set 60 seconds from now, with fractions of a second cut off. This runs before the
            // intro and the card reveal, which use up part of that minute, so the change falls
            // early in the absence.
            change = new DateTime(utc.Year, utc.Month, utc.Day, utc.Hour, utc.Minute, utc.Second, DateTimeKind.Utc).AddSeconds(60);
            world.Host.Clock.TimeZone = TestTimeZones.WithChangeAt(change, forward);
        });
        w.Manager._remainingDuration = 300;

        w.Engine.SetPaused(true);
        var stamp = w.Host.Clock.LocalNow;
        Assert.Equal(stamp, w.Manager._currentTime);
        // Guards the set-up: if the intro and reveal ever took longer than the minute, the change
        // would lie before the absence and the test would prove nothing.
        Assert.True(w.Host.Clock.UtcNow < change);
        w.Host.Wait(125.9);
        // The local date-time did jump by an hour on the way (the wait ends within a frame after 125.9 s).
        double localAway = (w.Host.Clock.LocalNow - stamp).TotalSeconds - (forward ? 3600 : -3600);
        // Confirms that the hour's jump really happened, by taking it out again and finding the
        // plain 125.9 seconds, plus at most a frame.
        Assert.InRange(localAway, 125.9, 125.9 + HeadlessHost.FrameSeconds + 1e-3);
        w.Host.Log.TakeLines();
        w.Engine.SetPaused(false);

        Assert.Equal(new[] { "DateTime Test:125", "cancel notification" }, w.Host.Log.TakeLines());
        // Measured in local time, the absence would be an hour too long or too short, leaving 0 or
        // the full 300 here instead of 175.
        Assert.Equal(175, w.Manager._remainingDuration);
        Assert.Equal("02 : 55", Label(w));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_reminder_across_a_daylight_saving_change_fires_after_its_seconds_neither_an_hour_early_nor_late(bool forward)
    {
        DateTime change = default;
        var w = InCountdown(minutes: 9, before: world =>
        {
            var utc = world.Host.Clock.UtcNow;
            change = new DateTime(utc.Year, utc.Month, utc.Day, utc.Hour, utc.Minute, utc.Second, DateTimeKind.Utc).AddSeconds(120);
            world.Host.Clock.TimeZone = TestTimeZones.WithChangeAt(change, forward);
        });
        // Half of 538 is 269 seconds, well past the change set at 120. The nine-minute round is
        // long enough to hold this value.
        w.Manager._remainingDuration = 538;

        w.Engine.SetPaused(true);
        var pending = Assert.Single(w.Notifications.Scheduled);
        Assert.True(pending.Request.FireTime > change);
        // Half a second short of the 269 seconds. The next wait brings the total to 269.1, so the
        // reminder has to arrive between the two checks.
        w.Host.Wait(268.5);
        Assert.Empty(w.Recorder.Delivered);
        w.Host.Wait(0.6);
        Assert.Equal(pending.Id, Assert.Single(w.Recorder.Delivered).Id);
    }

    [Theory]
    [InlineData(-3600)]
    [InlineData(3600)]
    public void A_wall_clock_moved_while_away_moves_the_reminder_neither_way(double moved)
    {
        var w = InCountdown();
        // The reminder is due 20 seconds after the pause. The clock moves by an hour after 5 of
        // them, and the waits then reach 19.9 and 20.1 in all. If it followed the date-time, it
        // would come at once or an hour late.
        w.Manager._remainingDuration = 40;
        w.Engine.SetPaused(true);
        w.Host.Wait(5);
        w.Host.Clock.MoveDeviceClock(moved);
        w.Host.Wait(14.9);
        Assert.Empty(w.Recorder.Delivered);
        w.Host.Wait(0.2);
        Assert.Single(w.Recorder.Delivered);
    }
}

/// <summary>The same through the automation driver's commands, as a tester drives the game.</summary>
[Collection(GameManagerCollection.Name)]
public class ReminderNotificationAutomationTests
{
    [Fact]
    public void A_reminder_is_scheduled_when_the_game_goes_away_delivered_when_due_and_withdrawn_on_return()
    {
        var w = new GameWorld();
        var driver = new AutomationDriver(w.Host, null);
        // Sends one command and fails with the command and its answer unless "ok" is true, so no
        // later step builds on a command that did not work.
        JsonObject Send(string line)
        {
            var answer = driver.Handle(line, out _);
            Assert.True((bool)answer["ok"]!, line + " -> " + answer.ToJsonString());
            return answer;
        }
        // Reads the field through the driver's "get" command, as a tester would, and not from the
        // manager object.
        int Remaining() => (int)Send("""{"cmd":"get","controller":"GameManager","field":"_remainingDuration"}""")["value"]!;

        // Neither permission granted yet: both are asked for, in order, and then read as granted.
        w.Notifications.Permissions["android.permission.WAKE_LOCK"] = false;
        w.Notifications.Permissions["android.permission.POST_NOTIFICATIONS"] = false;
        Send("""{"cmd":"wait","seconds":2.6}""");
        var start = Send("""{"cmd":"notifications"}""");
        // The order is the game's own: the two were set above the other way round.
        Assert.Equal("""["android.permission.POST_NOTIFICATIONS","android.permission.WAKE_LOCK"]""", start["requested"]!.ToJsonString());
        Assert.True((bool)start["permissions"]!["android.permission.POST_NOTIFICATIONS"]!);
        Assert.True((bool)start["permissions"]!["android.permission.WAKE_LOCK"]!);
        Assert.Equal("default_channel", (string)start["channels"]![0]!["id"]!);

        Send("""{"cmd":"tap","target":"Canvas/MainPage/Modes/StandartMode"}""");
        Send("""{"cmd":"wait","seconds":0.6}""");
        Send("""{"cmd":"tap","target":"Canvas/SettingsPage/SettingsPanel/StartButton"}""");
        // The scene's four players, each card turned over and back; hiding the last starts the one-minute countdown.
        for (int i = 0; i < 2 * 4; i++)
        {
            Send("""{"cmd":"tap","target":"Canvas/InGamePage/Card"}""");
            Send("""{"cmd":"wait","seconds":0.35}""");
        }
        Assert.True((bool)Send("""{"cmd":"get","controller":"GameManager","field":"_isGameTimeCounterStart"}""")["value"]!);
        w.Prefs.SetString("Header", "Hey");
        w.Prefs.SetString("Body", "Time's Up");
        // Sent to empty the log, so that the lines read at the end start with the pause.
        Send("""{"cmd":"log"}""");

        // Read right before the pause, with no time passing in between. The expected values below
        // are all worked out from it, so it does not matter if a step has already been taken.
        int left = Remaining();
        Send("""{"cmd":"pause"}""");
        Send("""{"cmd":"wait","seconds":10}""");
        var away = Send("""{"cmd":"notifications"}""");
        var pending = Assert.Single(away["scheduled"]!.AsArray())!;
        Assert.Equal(("Hey", "Time's Up", "icon_0", "icon_1", "default_channel"),
            ((string)pending["title"]!, (string)pending["text"]!, (string)pending["smallIcon"]!, (string)pending["largeIcon"]!, (string)pending["channel"]!));
        // The reminder was due after left / 2 seconds and 10 have gone: 60 seconds left would make
        // it 20. The lower bound allows for the wait running up to a frame longer, and for
        // rounding.
        Assert.InRange((double)pending["fireInSeconds"]!, left / 2 - 10 - HeadlessHost.FrameSeconds - 1e-3, left / 2 - 10);
        Assert.Empty(away["delivered"]!.AsArray());

        // Together with the first 10 seconds this makes left / 2 + 1, one second past the
        // reminder's time.
        Send($$"""{"cmd":"wait","seconds":{{left / 2 - 10 + 1}}}""");
        var due = Send("""{"cmd":"notifications"}""");
        Assert.Empty(due["scheduled"]!.AsArray());
        Assert.Equal("Time's Up", (string)Assert.Single(due["delivered"]!.AsArray())!["text"]!);
        int cancels = (int)due["cancelAll"]!;

        // The user set the clock back by a minute and a half-second while the game was away; the waits may
        // each have run up to a frame longer, which the half-second keeps from changing the whole seconds.
        Send("""{"cmd":"clock","seconds":-60.5}""");
        Send("""{"cmd":"resume"}""");
        var back = Send("""{"cmd":"notifications"}""");
        Assert.Equal(cancels + 1, (int)back["cancelAll"]!);
        Assert.Empty(back["scheduled"]!.AsArray());
        // The time away is measured on the boot-time clock, which setting the date-time does not move.
        int awaySeconds = left / 2 + 1;
        // With 59 seconds left the absence would be 29 + 1 = 30 and 29 would remain. The 60.5
        // seconds set back do not enter into it.
        Assert.Equal(left - awaySeconds, Remaining());
        var lines = Send("""{"cmd":"log"}""")["lines"]!.AsArray().Select(l => (string)l!).ToArray();
        // The whole log of one absence in order: three lines from going away, two from coming
        // back, and nothing from the commands sent in between.
        Assert.Equal(new[] { "Else If", "pause Start", "Remaining Duration: " + left, "DateTime Test:" + awaySeconds, "cancel notification" }, lines);
    }
}
