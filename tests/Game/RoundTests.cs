/*
 * Plays rounds of the spy game in a simulated world, from the deal to the end of the countdown or
 * an early exit. Each test builds its own GameWorld, mostly through InRound, acts by taps, flips
 * and waits, and reads the outcome from the manager's fields and from FaceShown. The tests move
 * time forward themselves, so the frame on which a tap lands is part of what they check. In the
 * dealt array 2 is a spy and 1 a word, and the cards come up from the last entry to the first.
 * CardTurning tells whether the card is in motion, and GoTo brings a round to a named moment.
 */
using System.Numerics;
using Casus.Game;
using Casus.Platform;

namespace Casus.Tests;

/// <summary>
/// SettingsTests names the same collection, so xUnit does not run the two classes in parallel with
/// each other.
/// </summary>
[Collection(GameManagerCollection.Name)]
public class RoundTests
{
    /// <summary>
    /// The intro has to be passed before a round is started. Callers get the world with the first
    /// card still showing its prompt. With the default of one minute, the waits of 62 and 70
    /// seconds below outlast the countdown.
    /// </summary>
    private static GameWorld InRound(int players, int spies, int minutes = 1)
    {
        var w = new GameWorld();
        w.PastIntro();
        w.StartRound(players, spies, minutes);
        return w;
    }

    /// <summary>
    /// Looks for a running tween on the card object, so it holds in both halves of a turn, even
    /// after the face has changed.
    /// </summary>
    private static bool CardTurning(GameWorld w) => w.Engine.Tweens.Active.Any(t => t.Target == w.Manager.InGameTest);

    /// <summary>
    /// Each row uses the highest number of spies the settings allow, half the players rounded down:
    /// 7 / 2 = 3.
    /// </summary>
    [Theory]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(7, 3)]
    [InlineData(16, 8)]
    public void A_round_shows_one_face_per_player_with_the_dealt_spies_last_entry_first(int players, int spies)
    {
        var w = InRound(players, spies);
        // Copied before a card is turned, so the comparison below uses the roles as they were
        // dealt.
        var roles = w.Manager.oglandliq!.ToArray();
        Assert.Equal(players, roles.Length);
        Assert.Equal(spies, roles.Count(r => r == 2));
        Assert.Equal(players - spies, roles.Count(r => r == 1));
        Assert.Equal("prompt", w.FaceShown());

        var faces = w.RevealAll();

        // Reversed because the last seat is shown first: roles 1, 1, 2 must give spy, word, word.
        Assert.Equal(roles.Reverse().Select(r => r == 2 ? "spy" : "word"), faces);
        Assert.Equal("prompt", w.FaceShown());
        Assert.True(w.Shown("Canvas/InGamePage/Timer"));
    }

    [Fact]
    public void The_spies_land_on_every_seat_over_many_deals()
    {
        // One spy among five seats gives each seat 60 of 300 deals on average, with a standard
        // deviation of about 7. The range 30 to 90 is more than four deviations wide on either
        // side, so an even deal hardly ever fails by chance.
        var w = InRound(5, 1);
        var seen = new int[5];
        for (int i = 0; i < 300; i++)
        {
            w.Manager.GoBack();
            w.Manager.StartGame();
            // IndexOf gives -1 when there is no 2, and the index then throws, so a deal without a
            // spy fails the test too.
            seen[Array.IndexOf(w.Manager.oglandliq!, 2)]++;
        }
        Assert.All(seen, n => Assert.InRange(n, 30, 90));
    }

    [Fact]
    public void The_word_face_shows_a_word_of_the_chosen_mode()
    {
        var w = new GameWorld();
        w.PastIntro();
        w.StartRound(3, 1, mode: "ChildMode");

        // Read without a flip, as the word is already on its label when the round starts. The list
        // is the Azerbaijani one because the language was not switched.
        Assert.Contains(w.Manager.WordUi.Text, WordCatalogue.AzerbaijaniChild);
    }

    [Theory]
    [InlineData(2, "word or spy")]   // turning away: held off, no second completion step
    [InlineData(8, "word or spy")]   // a frame before the face changes: still held off
    [InlineData(12, "prompt")]       // turning back: the next flip starts from where the card stands
    [InlineData(17, "prompt")]       // the last frames of the turn back
    public void A_tap_while_the_card_turns_away_is_held_off_and_one_while_it_turns_back_flips_it_again(int framesLater, string faceAfter)
    {
        var w = InRound(4, 1);

        w.TapCard();
        // Two of the frames are counted as spent inside TapCard, so 12 runs ten more here and 2
        // runs none.
        w.Host.Frames(framesLater - 2);
        var angle = w.Manager.InGameTest.LocalEulerAngles.Y;
        w.TapCard();
        if (faceAfter == "prompt")
        {
            // The new flip turns on from the card's angle of the moment to the nearer edge, not from flat.
            Assert.InRange(MathF.Abs(w.Manager.InGameTest.LocalEulerAngles.Y), MathF.Abs(angle), 90f);
        }
        // A second is enough for either flip to finish, so the checks below see the card at rest.
        w.Wait(1);

        // The count drops when a card is shown, not when it is hidden, so it is 3 whether or not
        // the second tap took effect.
        Assert.Equal(3, w.Manager._inlinePlayerCount);
        // Entry 3 is the last of four and so the first card shown. It is still face up if the
        // second tap was held off.
        Assert.Equal(faceAfter == "prompt" ? "prompt" : w.Manager.oglandliq![3] == 2 ? "spy" : "word", w.FaceShown());
        Assert.Equal(faceAfter != "prompt", w.Manager.IsShow);
        Assert.Equal(0f, w.Manager.InGameTest.LocalEulerAngles.Y, 0.001f);
        Assert.False(CardTurning(w));
    }

    /// <summary>
    /// At 60 frames a second the rows put 12 and 15 frames between taps. By then the face has
    /// changed but the card has not finished turning back, so each following tap meets a moving
    /// card.
    /// </summary>
    [Theory]
    [InlineData(0.2)]
    [InlineData(0.25)]
    public void Taps_at_a_fast_table_pace_turn_every_card_and_reach_the_countdown(double secondsApart)
    {
        var w = InRound(5, 2);
        var faces = new List<string>();
        // Five players need ten taps: the even ones show a card, the odd ones hide it, and the
        // last one starts the countdown.
        for (int tap = 0; tap < 10; tap++)
        {
            w.TapCard();
            w.Host.Frames((int)Math.Round(secondsApart * 60) - 2);
            if (tap % 2 == 0) faces.Add(w.FaceShown());
            else Assert.Equal("prompt", w.FaceShown());
        }

        Assert.True(w.Manager._isGameStart, "the countdown did not start");
        Assert.True(w.Shown("Canvas/InGamePage/Timer"));
        Assert.Equal(w.Manager.oglandliq!.Reverse().Select(r => r == 2 ? "spy" : "word"), faces);
    }

    [Fact]
    public void A_finger_held_on_the_card_turns_it_once()
    {
        var w = InRound(4, 1);
        w.Host.Input.PointerPosition = w.Centre(GameWorld.Card);
        w.Host.Input.PointerDown = true;
        // This is 90 frames, several times the length of one turn, so a card that reacted to the
        // held finger and not to the press would flip again.
        w.Wait(1.5);
        w.Host.Input.PointerDown = false;
        w.Host.Frame();

        Assert.Equal(3, w.Manager._inlinePlayerCount);
        // A second flip would hide the card and leave the count at 3, so the count alone would not
        // reveal it.
        Assert.True(w.Manager.IsShow);
    }

    [Fact]
    public void Hiding_the_last_card_starts_the_countdown_at_once_while_the_card_still_turns_back()
    {
        var w = InRound(3, 1);
        // Two show-and-hide pairs use up two of the three cards, and the single flip after them
        // leaves the last one face up.
        for (int i = 0; i < 2; i++)
        {
            w.Flip();
            w.Flip();
        }
        w.Flip();
        Assert.False(w.Shown("Canvas/InGamePage/Timer"));

        // Frames are run one by one to stop at the moment IsShow clears, which is in the middle of
        // the turn. Waiting for the whole flip would miss the time when card and countdown
        // overlap.
        w.TapCard();
        while (w.Manager.IsShow) w.Host.Frame();

        Assert.True(w.Shown("Canvas/InGamePage/Timer"));
        Assert.Equal("prompt", w.FaceShown());
        Assert.Equal("01 : 00", w.Manager._uiFillText.Text);
        Assert.True(CardTurning(w));
    }

    [Fact]
    public void A_flip_turns_the_card_over_one_way_round_through_its_far_side_not_back_the_way_it_came()
    {
        var w = InRound(3, 1);
        foreach (var face in new[] { "word or spy", "prompt" })
        {
            // The resting angle is taken before the tap, so the start of the turn is part of the
            // comparison.
            var angles = new List<float> { w.Manager.InGameTest.LocalEulerAngles.Y };
            w.TapCard();
            // Thirty frames cover the whole turn and some rest at 0, where neighbouring angles are
            // equal and do not count as a step back.
            for (int i = 0; i < 30; i++)
            {
                w.Host.Frame();
                angles.Add(w.Manager.InGameTest.LocalEulerAngles.Y);
            }
            // The angle only grows, but for one step from one edge to the other (+90 and -90 look alike).
            var steps = angles.Zip(angles.Skip(1), (a, b) => (From: a, To: b)).ToList();
            // A turn climbs from 0 to 90, jumps to -90 and climbs to 0, so one pair falls. A card
            // that swung back from 90 to 0 would give a falling pair on frame after frame.
            var back = steps.Where(s => s.To < s.From - 0.001f).ToList();
            Assert.True(back.Count == 1, $"{face}: the card turned back {back.Count} times: {string.Join(" ", angles)}");
            Assert.Equal(90f, back[0].From, 0.001f);
            Assert.Equal(-90f, back[0].To, 0.001f);
            Assert.Equal(0f, angles[^1], 0.001f);
            // Just prompt or not is compared, since the deal decides whether the first card is a
            // word or a spy.
            Assert.Equal(face == "prompt", w.FaceShown() == "prompt");
        }
    }

    [Fact]
    public void Once_taps_no_longer_turn_it_the_card_back_shows_its_emblem_alone_dimmed_until_the_next_round()
    {
        var w = InRound(3, 1);
        var band = w.Obj(GameWorld.Card + "/PromptFace/Band");
        var emblem = w.Obj(GameWorld.Card + "/PromptFace/Emblem");
        var prompt = w.Obj(GameWorld.Card + "/PromptFace/Band/Prompt").GetComponent<Label>()!;
        string promptText = prompt.Text;
        Assert.Equal((true, 1f), (band.ActiveSelf, emblem.Alpha));

        w.RevealAll();
        Assert.True(w.Manager.CardStandsStill);
        Assert.Equal("prompt", w.FaceShown());
        Assert.False(band.ActiveSelf);
        Assert.InRange(emblem.Alpha, 0.2f, 0.6f);
        // The prompt keeps its text; only what is drawn around it changes.
        Assert.Equal(promptText, prompt.Text);
        // The round lasts 60 seconds, so this goes past its end: the card back has to stay reduced
        // there as well, not just during the countdown.
        w.Wait(62);
        Assert.True(w.Manager.IsGameEnded);
        Assert.False(band.ActiveSelf);

        w.Tap("Canvas/InGamePage/NewGameButton");
        w.Host.Frames(2);
        Assert.False(w.Manager.CardStandsStill);
        Assert.Equal((true, 1f), (band.ActiveSelf, emblem.Alpha));
    }

    [Fact]
    public void Taps_during_the_countdown_and_after_its_end_do_nothing()
    {
        var w = InRound(3, 1);
        w.RevealAll();

        w.TapCard();
        w.Host.Frame();
        // A flip that had started would have its tween on the card by now, even if the face had
        // not changed yet.
        Assert.False(CardTurning(w));
        Assert.Equal("prompt", w.FaceShown());

        w.Wait(62);
        Assert.True(w.Manager.IsGameEnded);
        w.TapCard();
        w.Host.Frame();
        Assert.False(CardTurning(w));
        Assert.Equal("prompt", w.FaceShown());
        Assert.Equal("00 : 00", w.Manager._uiFillText.Text);
        Assert.Equal(GameWorld.EndText, w.Manager._uiEndGameTxt.Text);
    }

    // Brings a 3-player round to a moment at which the player leaves it.
    private static void GoTo(GameWorld w, string moment)
    {
        // A moment has to match one of these strings exactly. Another text matches no case and
        // leaves the round at its first card.
        switch (moment)
        {
            case "showing the first card, turning away":
                w.TapCard();
                // Three frames after the tap the old face is still up, while the twelve of the
                // next case put the card on its way back.
                w.Host.Frames(3);
                break;
            case "showing the first card, turning back":
                w.TapCard();
                w.Host.Frames(12);
                break;
            case "hiding the last card, turning away":
                for (int i = 0; i < 2; i++)
                {
                    w.Flip();
                    w.Flip();
                }
                // The third card is now face up, so the tap that follows is the one that would
                // start the countdown.
                w.Flip();
                w.TapCard();
                w.Host.Frames(3);
                break;
            case "counting down":
                w.RevealAll();
                w.Wait(20);
                break;
            case "after the end":
                w.RevealAll();
                w.Wait(62);
                Assert.True(w.Manager.IsGameEnded);
                break;
        }
    }

    [Theory]
    [InlineData("showing the first card, turning away", "key")]
    [InlineData("showing the first card, turning away", "button")]
    [InlineData("showing the first card, turning back", "key")]
    [InlineData("showing the first card, turning back", "button")]
    [InlineData("hiding the last card, turning away", "key")]
    [InlineData("hiding the last card, turning away", "button")]
    [InlineData("counting down", "key")]
    [InlineData("counting down", "button")]
    [InlineData("after the end", "key")]
    [InlineData("after the end", "button")]
    public void Leaving_a_round_ends_it_and_leaves_nothing_behind(string moment, string via)
    {
        var w = InRound(3, 1);
        GoTo(w, moment);
        // Both numbers are read after GoTo, just before the exit: the cancel count must rise by
        // one, and the cards left must stay as they are.
        int cancels = w.Recorder.CancelAllCount;
        int cardsLeft = w.Manager._inlinePlayerCount;

        if (via == "key") w.Back();
        else w.Tap("Canvas/InGamePage/BackButton");

        Assert.True(w.Shown("Canvas/MainPage"));
        Assert.False(w.Shown("Canvas/InGamePage"));
        Assert.False(w.Manager.IsStartGame);
        Assert.Null(w.Manager.oglandliq);
        Assert.Equal(cancels + 1, w.Recorder.CancelAllCount);
        Assert.False(CardTurning(w));
        // The angle has to be put back to flat even when the round is left in the middle of a
        // turn, or the next round would begin with a tilted card.
        Assert.Equal(Vector3.Zero, w.Manager.InGameTest.LocalEulerAngles);
        Assert.Empty(w.Engine.Routines.Of(w.Manager));

        // Nothing of the old round wakes up later: no face, no countdown, no end.
        w.Wait(70);
        // The 70 seconds are longer than the one-minute round, so a flip or countdown that had
        // survived the exit would have shown itself by now.
        Assert.Equal("prompt", w.FaceShown());
        Assert.False(w.Manager.IsShow);
        Assert.Equal(cardsLeft, w.Manager._inlinePlayerCount);
        Assert.False(w.Manager.Timer.ActiveSelf);
        Assert.False(w.Manager._isGameStart);
        Assert.False(w.Manager._isGameTimeCounterStart);
        Assert.False(w.Manager.IsGameEnded);
        Assert.Equal(GameWorld.StartText, w.Manager._uiEndGameTxt.Text);

        // Other numbers than before show that the new round is dealt from its own settings and not
        // from remains of the old one.
        w.StartRound(4, 2);
        Assert.Equal(4, w.Manager.oglandliq!.Length);
        Assert.Equal("prompt", w.FaceShown());
        Assert.False(w.Shown("Canvas/InGamePage/Timer"));
        w.Flip();
        Assert.Equal(3, w.Manager._inlinePlayerCount);
        Assert.Equal(w.Manager.oglandliq[3] == 2 ? "spy" : "word", w.FaceShown());
    }

    [Fact]
    public void The_new_game_button_deals_a_fresh_round_in_place()
    {
        var w = InRound(5, 2);
        // Three flips show, hide and show, so the second card is face up and there is both a face
        // and a lowered count to reset.
        w.Flip();
        w.Flip();
        w.Flip();
        var before = w.Manager.oglandliq!;

        w.Tap("Canvas/InGamePage/NewGameButton");

        Assert.True(w.Shown("Canvas/InGamePage"));
        Assert.True(w.Manager.IsStartGame);
        Assert.NotSame(before, w.Manager.oglandliq);
        Assert.Equal(5, w.Manager._inlinePlayerCount);
        Assert.Equal("prompt", w.FaceShown());
        Assert.False(w.Manager.IsShow);
        Assert.Equal(2, w.Manager.oglandliq!.Count(r => r == 2));
    }

    [Fact]
    public void Back_from_the_settings_page_resets_nothing()
    {
        var w = new GameWorld();
        w.PastIntro();
        w.Tap("Canvas/MainPage/Modes/StandartMode");
        int cancels = w.Recorder.CancelAllCount;
        // Leaving a round writes StartText to this label, so finding the marker afterwards shows
        // that no such reset ran.
        w.Manager._uiEndGameTxt.Text = "kept";

        w.Tap("Canvas/SettingsPage/BackButton");

        Assert.Equal(cancels, w.Recorder.CancelAllCount);
        Assert.Equal("kept", w.Manager._uiEndGameTxt.Text);
        Assert.True(w.Shown("Canvas/MainPage"));
    }
}
