/*
 * Plays whole rounds of the game in a headless world and checks what the table shows, sounds and
 * schedules from the first card to the reveal. Tests build their own GameWorld through World, and
 * most use ToCountdown to deal and turn the cards, then drive the round with taps, keys, the back
 * key and simulated waits. RunToEnd advances frame by frame until the manager reports the end, so
 * durations are differences of game time and not of real time. Sharing one xUnit collection keeps
 * these tests from running in parallel with each other.
 */
using System.Numerics;
using Casus.Game;
using Casus.Platform;

namespace Casus.Tests;

/// <summary>Whose turn, who asks first, pause, the reveal, seeing one's card again and the round's sounds.</summary>
[Collection(GameManagerCollection.Name)]
public class RoundTableTests
{
    /// <summary>
    /// Objects are addressed by their place in the scene hierarchy, so renaming or moving one in
    /// the scene breaks the lookups built on these paths.
    /// </summary>
    private const string Page = "Canvas/InGamePage/";
    private const string PauseButton = Page + "Timer/PauseButton";
    private const string SeeMyCard = Page + "TableButtons/SeeMyCardButton";
    private const string ShowSpies = Page + "TableButtons/ShowSpiesButton";
    private const string RevealYes = Page + "RevealConfirm/Dialog/YesButton";
    private const string RevealCancel = Page + "RevealConfirm/Dialog/CancelButton";
    private const string PickPlus = Page + "PickPanel/Dialog/Row/Plus";
    private const string PickShow = Page + "PickPanel/Dialog/ShowButton";

    private static GameWorld World(bool english = false)
    {
        var w = new GameWorld();
        // The language is written to the preferences before the intro is passed; the texts checked
        // afterwards are in English when it is 1 and in Azerbaijani when it is left unset.
        if (english) w.Prefs.SetInt("Language", 1);
        w.PastIntro();
        return w;
    }

    /// <summary>Deals a round and turns every card over and back; returns the game time the countdown began.</summary>
    private static double ToCountdown(GameWorld w, int players = 3, int spies = 1, int minutes = 1)
    {
        w.StartRound(players, spies, minutes);
        for (int i = 0; i < players; i++)
        {
            w.Flip();
            // The last card stays face up here, because turning it back is what starts the
            // countdown. It is turned with TapCard below, and the timer is then polled each frame
            // so that the start is caught to within a frame.
            if (i == players - 1) break;
            w.Flip();
        }
        w.TapCard();
        while (!w.Manager.Timer.ActiveSelf) w.Host.Frame();
        double start = w.Time;
        // The start is taken before this wait, so durations measured from it are true countdown
        // times, while the caller receives a world already 0.35 s into the countdown with the
        // card's turn over.
        w.Wait(0.35);
        return start;
    }

    /// <summary>Runs until the end is announced; returns when, or null after the limit.</summary>
    private static double? RunToEnd(GameWorld w, double limit)
    {
        // The limit is game time counted from the call. A one-minute countdown lasts 61 s, since
        // 00 : 00 also stands for a full second, so a limit of 70 leaves room. Callers that read
        // the result with Value fail on null; those that drop it go on regardless.
        double until = w.Time + limit;
        while (w.Time < until)
        {
            w.Host.Frame();
            if (w.Manager.IsGameEnded) return w.Time;
        }
        return null;
    }

    private static string Text(GameWorld w, string path) => w.Obj(path).GetComponent<Label>()!.Text;

    /// <summary>The players (from 1, in the order the cards were shown) holding the spy card.</summary>
    private static List<int> SpiesOf(int[] roles) =>
        Enumerable.Range(1, roles.Length).Where(p => roles[roles.Length - p] == 2).ToList();

    /// <summary>
    /// Reads the line once with the card face down and once face up, for each of five players. The
    /// line must stay the same through both, move on only when the card is hidden, and give way to
    /// the first asker after the fifth hide.
    /// </summary>
    [Theory]
    [InlineData(false, "Oyunçu {0} / 5")]
    [InlineData(true, "Player {0} of 5")]
    public void The_turn_line_names_the_player_whose_card_is_next_or_showing_and_goes_at_the_countdown(bool english, string format)
    {
        var w = World(english);
        w.StartRound(5, 2);
        var seen = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            Assert.True(w.Shown(Page + "TurnLine"));
            seen.Add(Text(w, Page + "TurnLine/Text"));
            w.Flip();
            Assert.Equal(seen[^1], Text(w, Page + "TurnLine/Text"));
            w.Flip();
        }

        Assert.Equal(Enumerable.Range(1, 5).Select(p => string.Format(format, p)), seen);
        Assert.False(w.Shown(Page + "TurnLine"));
        Assert.True(w.Shown(Page + "FirstAsker"));
    }

    /// <summary>
    /// Counts 400 draws among three players. The bounds are fixed numbers worked out for exactly
    /// these counts, so changing players or rounds means working them out again.
    /// </summary>
    [Fact]
    public void The_first_asker_is_drawn_anew_each_round_and_every_player_comes_up_about_equally()
    {
        var w = World();
        const int players = 3, rounds = 400;
        var drawn = new int[players];
        // One round is played in full first, because StartGame takes no player count: the rounds
        // dealt in the loop rely on the three players set here.
        ToCountdown(w, players);
        w.Back();
        for (int round = 0; round < rounds; round++)
        {
            // The deal as the start button makes it, then straight to the last card's face: only the draw at
            // the countdown's start matters here, and the whole reveal of 400 rounds would take long.
            w.Manager.StartGame();
            // The count stands at 3 on a fresh deal for three and at 0 on the last card. With
            // IsShow set the card counts as face up, so the single Flip below hides it and starts
            // the countdown.
            w.Manager._inlinePlayerCount = 0;
            w.Manager.IsShow = true;
            w.Flip();
            Assert.True(w.Shown(Page + "FirstAsker"));
            // The number is zero-based, which lets it index the tally directly; PlayerName turns 2
            // into the third player.
            int first = w.Table._firstAsker;
            Assert.Equal("İlk sualı verən: " + w.Table.PlayerName(first), Text(w, Page + "FirstAsker/Text"));
            drawn[first]++;
            w.Back();
            Assert.False(w.Shown(Page + "FirstAsker"));
        }
        // Binomial(400, 1/3): mean 133.3, standard deviation 9.4; four deviations either way.
        Assert.All(drawn, n => Assert.InRange(n, 96, 171));
    }

    /// <summary>
    /// Each call builds a new world and plays five rounds in it, so equal lists mean the draw
    /// depends only on the world's starting state and on the steps taken. Any use of the clock or
    /// of a shared random source would make the lists differ.
    /// </summary>
    [Fact]
    public void The_same_seed_draws_the_same_first_askers()
    {
        List<int> Draws()
        {
            var w = World();
            var firsts = new List<int>();
            for (int i = 0; i < 5; i++)
            {
                ToCountdown(w, 4);
                firsts.Add(w.Table._firstAsker);
                w.Back();
            }
            return firsts;
        }
        Assert.Equal(Draws(), Draws());
    }

    [Fact]
    public void A_pause_holds_label_bar_and_status_and_the_end_comes_as_much_later()
    {
        var plain = World();
        // An undisturbed round gives the baseline length, so the paused round is compared with
        // measured behaviour and not with a fixed number.
        double plainStart = ToCountdown(plain);
        double plainEnd = RunToEnd(plain, 70)!.Value - plainStart;

        var w = World();
        double start = ToCountdown(w);
        while (w.Manager._uiFillText.Text != "00 : 40") w.Host.Frame();
        // Pausing half a second into 00 : 40 tests the fraction as well. If resuming began the
        // second afresh, the end would come about 0.5 s late, far outside the 0.02 s tolerance
        // below.
        w.Wait(0.5);
        w.Host.Key(Key.P);
        Assert.True(w.Table._isCountdownPaused);
        Assert.Equal("Davam et", Text(w, PauseButton + "/Caption"));
        float fill = w.Manager._uiFill.FillAmount;
        int left = w.Manager._remainingDuration;
        w.Wait(30);

        Assert.Equal("00 : 40", w.Manager._uiFillText.Text);
        // The fill is compared without tolerance, since a paused bar must not move at all.
        Assert.Equal(fill, w.Manager._uiFill.FillAmount);
        Assert.Equal(left, w.Manager._remainingDuration);
        Assert.Equal(GameWorld.StartText, w.Manager._uiEndGameTxt.Text);

        w.Tap(PauseButton);
        Assert.Equal("Fasilə", Text(w, PauseButton + "/Caption"));
        double end = RunToEnd(w, 70)!.Value - start;
        // The key press and the tap each take two frames: the pause lasted 30 s and two frames.
        Assert.Equal(plainEnd + 30 + 2 * HeadlessHost.FrameSeconds, end, 0.02);
        Assert.Equal(GameWorld.EndText, w.Manager._uiEndGameTxt.Text);
    }

    /// <summary>
    /// At 00 : 00 the round still has one second to run. Pausing about 0.5 s into it leaves about
    /// 0.5 s, so the 5 s held must not end the round, and the 0.6 s after resuming must.
    /// </summary>
    [Fact]
    public void Pausing_at_00_00_in_the_last_second_still_ends_the_round_once()
    {
        var w = World();
        ToCountdown(w);
        while (w.Manager._uiFillText.Text != "00 : 00") w.Host.Frame();
        w.Wait(0.5);
        w.Tap(PauseButton);
        w.Wait(5);
        Assert.False(w.Manager.IsGameEnded);
        w.Tap(PauseButton);
        w.Wait(0.6);

        Assert.True(w.Manager.IsGameEnded);
        Assert.Equal(GameWorld.EndText, w.Manager._uiEndGameTxt.Text);
        // Exactly one chime is expected, and the same check after a further 5 s catches an end
        // that is announced twice.
        Assert.Single(w.Host.Sounds.Started, s => s.Name == "chime");
        Assert.False(w.Shown(PauseButton));
        // P after the end does nothing: the button is gone.
        w.Host.Key(Key.P);
        Assert.False(w.Table._isCountdownPaused);
        w.Wait(5);
        Assert.Single(w.Host.Sounds.Started, s => s.Name == "chime");
    }

    /// <summary>
    /// The pause belongs to the round: leaving must clear it, or the next countdown would stand
    /// still or show the resume caption. The full 61 s also shows that no time is carried over from
    /// the round that was left.
    /// </summary>
    [Fact]
    public void The_back_key_while_paused_leaves_the_round_and_the_next_countdown_runs()
    {
        var w = World();
        ToCountdown(w);
        w.Host.Key(Key.P);
        w.Back();
        Assert.False(w.Manager.IsStartGame);
        Assert.True(w.Shown("Canvas/MainPage"));
        Assert.False(w.Table._isCountdownPaused);

        double start = ToCountdown(w);
        Assert.Equal("Fasilə", Text(w, PauseButton + "/Caption"));
        Assert.Equal(61, RunToEnd(w, 70)!.Value - start, 0.02);
    }

    [Fact]
    public void Minimising_while_paused_schedules_nothing_and_takes_no_time_away()
    {
        var w = World();
        ToCountdown(w);
        w.Wait(10.5);
        w.Tap(PauseButton);
        int left = w.Manager._remainingDuration;
        string label = w.Manager._uiFillText.Text;
        // Empties the log, so that the lines compared below come only from minimising and
        // returning.
        w.Host.Log.TakeLines();

        w.Engine.SetPaused(true);
        // Two minutes is longer than the whole countdown, so any time counted against the round
        // while minimised would show in the label or the remaining seconds.
        w.Wait(120);
        Assert.Empty(w.Notifications.Scheduled);
        Assert.Empty(w.Recorder.Delivered);
        w.Engine.SetPaused(false);

        Assert.Equal(new[] { "cancel notification" }, w.Host.Log.TakeLines());
        Assert.Equal(left, w.Manager._remainingDuration);
        Assert.Equal(label, w.Manager._uiFillText.Text);

        // Running again, a minimise behaves as it always has.
        w.Tap(PauseButton);
        // The counterpart of the check above: the same minimise with the countdown running does
        // schedule one notification, so the empty list before was due to the pause.
        w.Engine.SetPaused(true);
        Assert.Single(w.Notifications.Scheduled);
        w.Engine.SetPaused(false);
    }

    [Fact]
    public void After_the_end_the_reveal_lists_exactly_the_dealt_spies_and_the_word()
    {
        var w = World(english: true);
        ToCountdown(w, players: 7, spies: 3);
        // Roles and word are taken before the reveal, so the text on the table is checked against
        // the deal itself.
        var roles = w.Manager.oglandliq!.ToArray();
        string word = w.Manager.WordUi.Text;
        RunToEnd(w, 70);

        w.Tap(ShowSpies);
        // Once the round has ended there is nothing left to interrupt, so the same button reveals
        // without asking; during the countdown it opens the confirmation.
        Assert.False(w.Shown(Page + "RevealConfirm"));
        w.Wait(0.4);

        // Cards are dealt from the end of the array. With seven players, player 1 holds roles[6]
        // and player 7 holds roles[0]; a value of 2 marks a spy. Reading the array from the front
        // would name the wrong players.
        var spies = string.Join(", ", SpiesOf(roles).Select(p => "Player " + p));
        Assert.Equal(("Spies: " + spies, "Word", word),
            (Text(w, Page + "Card/RevealFace/Text"), Text(w, Page + "Card/RevealFace/WordCaption"), Text(w, Page + "Card/RevealFace/Word")));
        Assert.True(w.Shown(Page + "Card/RevealFace"));
        Assert.False(w.Shown(Page + "TableButtons"));
        // Once the word is on the table, nobody's card turns up again over it.
        w.Table.SeeMyCard();
        Assert.False(w.Shown(Page + "PickPanel"));
        Assert.True(w.Shown(Page + "Card/RevealFace"));
    }

    [Fact]
    public void Before_the_end_the_reveal_asks_first_and_confirming_ends_the_countdown_without_leaving()
    {
        var w = World();
        ToCountdown(w, players: 4, spies: 2);
        var roles = w.Manager.oglandliq!.ToArray();
        w.Wait(5);

        w.Tap(ShowSpies);
        Assert.True(w.Shown(Page + "RevealConfirm"));
        Assert.Equal("Casuslar indi göstərilsin? Oyun bitəcək.", Text(w, Page + "RevealConfirm/Dialog/Question"));
        // Cancelling must leave the round as it was, so the button is tapped a second time to show
        // that the question can be asked again and then confirmed.
        w.Tap(RevealCancel);
        Assert.False(w.Shown(Page + "RevealConfirm"));
        Assert.False(w.Shown(Page + "Card/RevealFace"));

        w.Tap(ShowSpies);
        w.Tap(RevealYes);
        w.Wait(0.4);
        string label = w.Manager._uiFillText.Text;
        Assert.True(w.Shown(Page + "Card/RevealFace"));
        Assert.Equal("Casuslar: " + string.Join(", ", SpiesOf(roles).Select(p => "Oyunçu " + p)), Text(w, Page + "Card/RevealFace/Text"));
        Assert.True(w.Shown("Canvas/InGamePage"));
        Assert.True(w.Manager.IsStartGame);
        // The round stands as at a normal end: the status line says so and nothing ticks on.
        Assert.True(w.Manager.IsGameEnded);
        Assert.Equal(GameWorld.EndText, w.Manager._uiEndGameTxt.Text);
        Assert.False(w.Shown(PauseButton));

        // Longer than the 61 s of a full countdown: a timer still running behind the reveal would
        // by now have changed the label and played the chime.
        w.Wait(70);
        Assert.Equal(label, w.Manager._uiFillText.Text);
        Assert.DoesNotContain(w.Host.Sounds.Started, s => s.Name == "chime");
        // The countdown stands still, so a minimise now schedules no reminder.
        w.Engine.SetPaused(true);
        Assert.Empty(w.Notifications.Scheduled);
        w.Engine.SetPaused(false);
    }

    /// <summary>
    /// Two rounds are played in one world, so spies or a word kept from the first would show up in
    /// the second reveal. With a single spy the line starts with the singular caption.
    /// </summary>
    [Fact]
    public void The_second_of_two_rounds_reveals_only_its_own_deal()
    {
        var w = World(english: true);
        ToCountdown(w, players: 6, spies: 1);
        RunToEnd(w, 70);
        w.Tap(ShowSpies);
        w.Wait(0.4);
        var first = Text(w, Page + "Card/RevealFace/Text");

        // "New Game" leaves the round and deals the next at once.
        w.Tap(Page + "NewGameButton");
        Assert.False(w.Shown(Page + "Card/RevealFace"));
        Assert.Equal("prompt", w.FaceShown());
        // Six cards take six flips to show but only five to hide here; the tap after the loop
        // hides the last one and starts the countdown.
        for (int i = 0; i < 6; i++)
        {
            w.Flip();
            if (i < 5) w.Flip();
        }
        w.TapCard();
        w.Wait(0.5);
        var roles = w.Manager.oglandliq!.ToArray();
        string word = w.Manager.WordUi.Text;
        RunToEnd(w, 70);
        w.Tap(ShowSpies);
        w.Wait(0.4);

        Assert.Equal("Spy: " + string.Join(", ", SpiesOf(roles).Select(p => "Player " + p)), Text(w, Page + "Card/RevealFace/Text"));
        Assert.Equal(word, Text(w, Page + "Card/RevealFace/Word"));
        Assert.NotNull(first);
    }

    /// <summary>
    /// Goes through all four players, two of them spies, so both kinds of face are checked. The
    /// four looks fit easily within the one-minute countdown.
    /// </summary>
    [Fact]
    public void Seeing_a_card_again_shows_only_that_players_face_for_three_seconds_while_the_countdown_runs()
    {
        var w = World();
        ToCountdown(w, players: 4, spies: 2);
        var roles = w.Manager.oglandliq!;
        foreach (int player in new[] { 1, 2, 3, 4 })
        {
            w.Tap(SeeMyCard);
            Assert.True(w.Shown(Page + "PickPanel"));
            // The picker starts at the first player, so player 3 takes two steps.
            for (int i = 1; i < player; i++) w.Tap(PickPlus);
            Assert.Equal("Oyunçu " + player, Text(w, Page + "PickPanel/Dialog/Row/Value"));
            string before = w.Manager._uiFillText.Text;
            w.Tap(PickShow);
            w.Wait(0.4);

            bool spy = roles[roles.Length - player] == 2;
            // A spy sees the spy face; the word never shows on it.
            Assert.Equal(spy ? "spy" : "word", w.FaceShown());
            // With the 0.4 s before it this makes 2.8 s, just inside the three seconds. The 0.7 s
            // further down brings it to 3.5 s, which leaves time for the turn back to finish.
            w.Wait(2.4);
            Assert.Equal(spy ? "spy" : "word", w.FaceShown());
            Assert.NotEqual(before, w.Manager._uiFillText.Text);
            w.Wait(0.7);
            Assert.Equal("prompt", w.FaceShown());
            Assert.Equal(Vector3.Zero, w.Manager.InGameTest.LocalEulerAngles);
            // The picker starts where it was left next time: step back to the first player.
            for (int i = 1; i < player; i++) w.Table.PickPlayer(false);
        }
    }

    /// <summary>
    /// The card is tapped 0.5 s into its showing and checked 0.35 s later, well before the three
    /// seconds are up, so only the tap can have turned it back.
    /// </summary>
    [Fact]
    public void A_tap_on_a_card_seen_again_turns_it_back_at_once()
    {
        var w = World();
        ToCountdown(w);
        w.Tap(SeeMyCard);
        w.Tap(PickShow);
        w.Wait(0.5);
        Assert.NotEqual("prompt", w.FaceShown());
        w.TapCard();
        w.Wait(0.35);
        Assert.Equal("prompt", w.FaceShown());
        Assert.False(w.Shown(Page + "Card/RecheckCover"));
    }

    [Fact]
    public void The_reveals_confirmation_never_shows_a_face()
    {
        var w = World();
        ToCountdown(w, players: 4, spies: 1);
        w.Tap(SeeMyCard);
        w.Tap(PickShow);
        w.Wait(0.4);
        Assert.NotEqual("prompt", w.FaceShown());

        w.Tap(ShowSpies);
        Assert.True(w.Shown(Page + "RevealConfirm"));
        // Checked straight after the tap with no wait for a turn: the face must be gone as soon as
        // the question opens, because the whole table is looking at the screen. The loop then
        // checks every frame, so even a brief flash fails.
        Assert.Equal("prompt", w.FaceShown());
        for (int i = 0; i < 5 * 60; i++)
        {
            w.Host.Frame();
            Assert.Equal("prompt", w.FaceShown());
        }
        // See-my-card stays shut while the table decides.
        w.Table.SeeMyCard();
        Assert.False(w.Shown(Page + "PickPanel"));
    }

    /// <summary>
    /// Each name selects a branch of the switch below. A name added here without its own branch
    /// would only test leaving an ordinary countdown.
    /// </summary>
    public static TheoryData<string> LeftMidway => new() { "re-check", "reveal", "pause", "picker" };

    [Theory]
    [MemberData(nameof(LeftMidway))]
    public void Leaving_the_round_midway_leaves_nothing_behind(string what)
    {
        var w = World();
        ToCountdown(w, players: 3, spies: 1);
        switch (what)
        {
            case "re-check":
                w.Tap(SeeMyCard);
                w.Tap(PickShow);
                // Six frames are too few for the turn to finish, which the check for an active
                // tween on the card confirms before the round is left.
                w.Host.Frames(6);
                break;
            case "reveal":
                w.Tap(ShowSpies);
                w.Tap(RevealYes);
                w.Host.Frames(6);
                break;
            case "pause":
                w.Tap(PauseButton);
                break;
            case "picker":
                w.Tap(SeeMyCard);
                // The back key closes the picker, and only the picker.
                w.Back();
                Assert.False(w.Shown(Page + "PickPanel"));
                Assert.True(w.Manager.IsStartGame);
                break;
        }
        // Left while the card is still turning, where a turn is part of it.
        if (what is "re-check" or "reveal") Assert.Contains(w.Engine.Tweens.Active, t => t.Target == w.Manager.InGameTest);
        w.Back();
        // Gives any timer or turn left over from the old round time to fire on the main page; the
        // wait after the new deal does the same for one that would disturb the new cards.
        w.Wait(5);

        w.StartRound(3, 1);
        w.Wait(5);
        Assert.Equal("prompt", w.FaceShown());
        Assert.Equal(Vector3.Zero, w.Manager.InGameTest.LocalEulerAngles);
        foreach (var o in new[] { "Card/RevealFace", "Card/RecheckCover", "RevealConfirm", "PickPanel", "TableButtons", "FirstAsker", "Timer" })
        {
            Assert.False(w.Shown(Page + o), o);
        }
        Assert.True(w.Shown(Page + "TurnLine"));
        Assert.False(w.Table._isCountdownPaused);
        Assert.False(w.Table.IsRevealed);
        // Still at the full count, so nothing left over has turned a card in the new round.
        Assert.Equal(3, w.Manager._inlinePlayerCount);
        // And the round plays as any other: the countdown began with the last hide, a moment ago.
        var faces = w.RevealAll();
        Assert.Equal(3, faces.Count);
        double start = w.Time;
        // The start is read only after the last hide has played out, so slightly less than 61 s
        // remains; hence a range and not an exact value.
        Assert.InRange(RunToEnd(w, 70)!.Value - start, 60.5, 61);
    }

    [Fact]
    public void Five_ticks_lead_to_the_chime_at_the_end_and_the_switch_silences_both()
    {
        var w = World();
        double start = ToCountdown(w);
        double end = RunToEnd(w, 70)!.Value;
        var sounds = w.Host.Sounds.Started;
        Assert.Equal(new[] { "tick", "tick", "tick", "tick", "tick", "chime" }, sounds.Select(s => s.Name));
        // The ticks mark the last five seconds, at 56 to 60 s after the start, and the chime falls
        // on the end at 61 s.
        Assert.Equal(new[] { 56.0, 57, 58, 59, 60, 61 }, sounds.Select(s => Math.Round(s.Time - start, 2)));
        Assert.Equal(end, sounds[^1].Time, 6);

        w.Back();
        w.Tap("Canvas/MainPage/Modes/StandartMode");
        w.Wait(0.6);
        var toggle = w.Obj("Canvas/SettingsPage/SettingsPanel/SoundRow/SoundSwitch").GetComponent<Toggle>()!;
        Assert.True(toggle.IsOn);
        w.Tap("Canvas/SettingsPage/SettingsPanel/SoundRow/SoundSwitch");
        Assert.False(toggle.IsOn);
        // The fallback is 1, so reading 0 proves that the switch wrote its setting.
        Assert.Equal(0, w.Prefs.GetInt(RoundTable.SoundKey, 1));
        w.Tap(GameWorld.StartButton);
        // Two flips per player, one to show and one to hide, take the round through to its
        // countdown.
        for (int i = 0; i < 2 * w.Manager.PlayerCount; i++) w.Flip();
        RunToEnd(w, 70);
        Assert.True(w.Manager.IsGameEnded);
        // Still the six sounds of the first round. The check before it matters, as silence would
        // prove nothing if the second round had not reached its end.
        Assert.Equal(6, w.Host.Sounds.Started.Count);
    }

    /// <summary>
    /// A second world built on the first one's preferences stands for a restart: nothing else is
    /// passed on, so the switch can only be off because the setting was stored.
    /// </summary>
    [Fact]
    public void The_sound_setting_is_remembered_across_a_restart()
    {
        var first = World();
        first.Tap("Canvas/MainPage/Modes/StandartMode");
        first.Wait(0.6);
        first.Tap("Canvas/SettingsPage/SettingsPanel/SoundRow/SoundSwitch");

        var again = new GameWorld(prefs: first.Prefs);
        again.PastIntro();
        Assert.False(again.Obj("Canvas/SettingsPage/SettingsPanel/SoundRow/SoundSwitch").GetComponent<Toggle>()!.IsOn);
    }

    [Fact]
    public void Tab_reaches_each_new_button_of_the_countdown_and_of_its_dialogs()
    {
        var w = World();
        ToCountdown(w);
        List<string?> Ring(int n)
        {
            // Each ring starts with nothing focused, so the result does not depend on earlier
            // steps. Focus stays on the last control reached, and the Enter presses below rely on
            // that.
            w.Engine.Keyboard!.SetFocus(null);
            var seen = new List<string?>();
            for (int i = 0; i < n; i++)
            {
                w.Host.Key(Key.Tab);
                seen.Add(w.Engine.Keyboard!.Focused?.Object.Path);
            }
            return seen;
        }
        // Six controls take part, and the seventh Tab comes back to the first, which shows that
        // the ring closes.
        Assert.Equal([Page + "BackButton", Page + "NewGameButton", PauseButton, SeeMyCard, ShowSpies, Page + "TableButtons/AccuseButton", Page + "BackButton"], Ring(7));

        w.Tap(SeeMyCard);
        // On the first player the picker's minus cannot act and is passed by, as the settings steppers' are.
        Assert.Equal([PickPlus, Page + "PickPanel/Dialog/CancelButton", PickShow], Ring(3));
        // Enter on the focused "Show my card" turns the card; Space on the card turns it back.
        w.Host.Key(Key.Enter);
        w.Wait(0.4);
        Assert.NotEqual("prompt", w.FaceShown());
        Assert.Equal([Page + "BackButton", Page + "NewGameButton", Page + "Card/RecheckCover"], Ring(3).Take(3));
        // Clears the focus that the ring left on the card's cover, so Space is tried with no
        // control focused.
        w.Engine.Keyboard!.SetFocus(null);
        w.Host.Key(Key.Space);
        w.Wait(0.4);
        Assert.Equal("prompt", w.FaceShown());

        w.Tap(ShowSpies);
        // Cancel comes first in the ring, and two Tabs leave the focus on Yes, so the Enter that
        // follows confirms the reveal.
        Assert.Equal([RevealCancel, RevealYes], Ring(2));
        w.Host.Key(Key.Enter);
        w.Wait(0.4);
        Assert.True(w.Shown(Page + "Card/RevealFace"));
    }

    [Theory]
    [InlineData(false, "Səs", "Kartıma bax", "Casusları göstər")]
    [InlineData(true, "Sound", "See my card", "Show the spies")]
    public void The_new_captions_follow_the_language(bool english, string sound, string seeMyCard, string showSpies)
    {
        var w = World(english);
        Assert.Equal(sound, Text(w, "Canvas/SettingsPage/SettingsPanel/SoundRow/Caption"));
        Assert.Equal(seeMyCard, Text(w, SeeMyCard + "/Caption"));
        Assert.Equal(showSpies, Text(w, ShowSpies + "/Caption"));
        Assert.Equal(english ? "Player 3" : "Oyunçu 3", w.Table.PlayerName(2));
    }

    // A long name as the names page would let a player give it, in each line that shows a name.
    private const string LongName = "Məhəmmədəli Qasımbəyli";

    /// <summary>
    /// Pairs each label with a text too long for it at its normal size, including the surrounding
    /// words or the list of three names that the label carries in play.
    /// </summary>
    public static TheoryData<string, string> NameBoxes => new()
    {
        { Page + "TurnLine/Text", LongName + " (16/16)" },
        { Page + "FirstAsker/Text", "İlk sualı verən: " + LongName },
        { Page + "PickPanel/Dialog/Row/Value", LongName },
        { Page + "Card/RevealFace/Text", $"Casuslar: {LongName}, {LongName}, {LongName}" },
        { Page + "Card/RevealFace/Word", "Yanacaq Doldurma Məntəqəsi" },
    };

    [Theory]
    [MemberData(nameof(NameBoxes))]
    public void A_long_name_is_shrunk_to_fit_its_box(string path, string text)
    {
        var w = World();
        var label = w.Obj(path).GetComponent<Label>()!;
        label.Text = text;
        // The layout must be brought up to date before the box is read, as its width and height
        // are what the text is fitted into.
        w.Scene.UpdateLayout();
        var rect = w.Scene.CanvasRect(w.Obj(path));
        var laid = TextLayout.Layout(label, new Vector2(rect.Z, rect.W), new ApproximateTextMeasurer());
        Assert.False(laid.Overflows);
        // The size must really drop: without this check, a text that fitted anyway would pass and
        // prove nothing about shrinking.
        Assert.True(laid.FontSize < label.FontSize);
    }
}
