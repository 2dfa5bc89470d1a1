/*
 * Plays whole rounds in a test copy of the game and checks what follows the countdown: accusing,
 * the spies' last guess, the points, the kept scores, looking at a card again and undoing a round
 * that was left. World builds the game, PlayToEnd brings a round to its end, and Accuse and Guess
 * then tap through the pages in that order, since each page opens from the one before. Results are
 * read both from the labels on the page and from the controllers' own fields. State that must
 * outlive a game sits in the preferences, so a second world given the same ones stands for a
 * restart.
 */
using Casus.Game;
using Casus.Platform;

namespace Casus.Tests;

/// <summary>Accusing, the spies' last guess, the outcome's points and the evening's scores.</summary>
[Collection(GameManagerCollection.Name)]
public class VerdictTests
{
    /// <summary>
    /// These prefixes end in a slash so that child names can be added; a check on the verdict page
    /// itself has to trim it off.
    /// </summary>
    private const string Page = "Canvas/InGamePage/";
    /// <summary>
    /// In an expression this constant hides the game's class of the same name, which is why the
    /// class is written as Casus.Game.Verdict below.
    /// </summary>
    private const string Verdict = Page + "VerdictPage/";
    private const string AccuseButton = Page + "TableButtons/AccuseButton";

    /// <summary>
    /// Language 1 is written before the intro is passed, so the pages under test come up in
    /// English. Passing another world's preferences starts a game on what that one stored.
    /// </summary>
    private static GameWorld World(bool english = false, MemoryPreferences? prefs = null)
    {
        var w = new GameWorld(prefs: prefs);
        if (english) w.Prefs.SetInt("Language", 1);
        w.PastIntro();
        return w;
    }

    /// <summary>Deals a round, turns every card over and back, and runs the countdown to its end.</summary>
    internal static void PlayToEnd(GameWorld w, int players, int spies)
    {
        // Two flips per player, one to look and one to turn the card back, must all be done before
        // the countdown can run. With 4 players that is 8 flips.
        w.StartRound(players, spies);
        for (int i = 0; i < 2 * players; i++) w.Flip();
        // Stops at the first frame on which the game has ended. The cap of 3720 frames keeps a
        // countdown that never ends from hanging the run, and the assertion then reports it.
        for (int i = 0; i < 62 * 60 && !w.Manager.IsGameEnded; i++) w.Host.Frame();
        Assert.True(w.Manager.IsGameEnded);
    }

    /// <summary>
    /// A path without a label fails here with an exception, so a renamed object can't pass as empty
    /// text.
    /// </summary>
    private static string Text(GameWorld w, string path) => w.Obj(path).GetComponent<Label>()!.Text;

    /// <summary>Accuses the seats (from 0) by their tiles and reveals the verdict.</summary>
    private static void Accuse(GameWorld w, IEnumerable<int> seats)
    {
        // Needs a round that has ended: while time is still running this button opens a question
        // instead of the accuse page.
        w.Tap(AccuseButton);
        // Seats count from 0 and tiles from 1, so seat 2 is tapped as Seat3.
        foreach (int s in seats) w.Tap(Verdict + "AccusePanel/Tiles/Seat" + (s + 1));
        w.Tap(Verdict + "AccusePanel/RevealButton");
        // Gives the accused cards time to turn over before a caller reads their faces.
        w.Wait(3);
    }

    /// <summary>The spies' pick on the guess page: the word itself, or another.</summary>
    private static void Guess(GameWorld w, bool right)
    {
        // The tiles follow the order of the candidate list, so an index in the list gives the
        // tile: index 3 is Guess4.
        var verdict = w.Scene.FindController<Casus.Game.Verdict>()!;
        // With right set this finds the word itself; without it, the first candidate that differs
        // from the word.
        int at = verdict._candidates.FindIndex(c => (c == w.Table._revealWord) == right);
        w.Tap(Verdict + "GuessPanel/Tiles/Guess" + (at + 1));
    }

    private static int[] PointsBySeat(GameWorld w, int players)
    {
        // Reads the controller's sheet and not a page, so it works whether or not a score table is
        // on screen.
        var sheet = w.Scene.FindController<Scores>()!._sheet;
        return Enumerable.Range(0, players).Select(sheet.PointsOf).ToArray();
    }

    /// <summary>
    /// OneSpyOfTwo accuses two seats, one spy and one other player, so one spy escapes.
    /// </summary>
    public enum Accused { TheSpies, OneWrong, OneSpyOfTwo }
    /// <summary>
    /// Off turns the last guess off in the preferences; Right and Wrong only matter in rounds where
    /// the guess page comes.
    /// </summary>
    public enum LastGuess { Right, Wrong, Off }

    /// <summary>
    /// An escaped spy earns 2 points and there is no guess. If the spies are all accused, a right
    /// guess still wins them the round but earns only 1 each; a wrong guess, or none on offer,
    /// gives 1 to each other player.
    /// </summary>
    public static TheoryData<int, Accused, LastGuess, string, bool, int, int> Rounds => new()
    {
        // spies, whom the table accuses, the last guess; the winner's line, whether a guess page came, points per spy, per other player
        { 1, Accused.TheSpies, LastGuess.Wrong, "Masa qalib gəldi", true, 0, 1 },
        { 1, Accused.OneWrong, LastGuess.Wrong, "Casuslar qalib gəldi", false, 2, 0 },
        { 1, Accused.TheSpies, LastGuess.Right, "Casuslar qalib gəldi", true, 1, 0 },
        { 2, Accused.OneSpyOfTwo, LastGuess.Wrong, "Casuslar qalib gəldi", false, 2, 0 },
        { 2, Accused.TheSpies, LastGuess.Right, "Casuslar qalib gəldi", true, 1, 0 },
        { 1, Accused.TheSpies, LastGuess.Off, "Masa qalib gəldi", false, 0, 1 },
    };

    /// <summary>
    /// Walks one row of the table through the verdict, the guess if one is due, and the outcome,
    /// checking each page on the way.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rounds))]
    public void A_round_is_settled_by_the_accusation_and_the_last_guess(int spies, Accused accused, LastGuess guess,
        string winner, bool guessPage, int perSpy, int perOther)
    {
        var w = World();
        // The other rows leave this key unset and still expect the guess page, so they also cover
        // the default.
        if (guess == LastGuess.Off) w.Prefs.SetInt(Casus.Game.Verdict.LastGuessKey, 0);
        const int players = 5;
        PlayToEnd(w, players, spies);
        var seats = w.Table.Seats;
        var spySeats = seats.Spies();
        var others = Enumerable.Range(0, players).Except(spySeats).ToList();
        // Each case names as many seats as there are spies. With spies at seats 1 and 3 of 5, the
        // others are 0, 2 and 4, and OneSpyOfTwo accuses [1, 0].
        var chosen = accused switch
        {
            Accused.TheSpies => spySeats,
            Accused.OneWrong => others.Take(1).ToList(),
            _ => [spySeats[0], others[0]],
        };
        Accuse(w, chosen);

        // Each accused card is turned over with its verdict below; the word stays hidden while a guess is to come.
        for (int i = 0; i < chosen.Count; i++)
        {
            // Cards stand in the order the seats were tapped, so card 1 belongs to chosen[0] even
            // when a later card has a lower seat.
            var card = Verdict + "VerdictPanel/Cards/Accused" + (i + 1);
            Assert.Equal(w.Table.PlayerName(chosen[i]), Text(w, card + "/Name"));
            Assert.Equal(seats.IsSpy(chosen[i]) ? "Casus!" : "Casus deyil", Text(w, card + "/Verdict"));
            Assert.True(w.Shown(card + "/Card/Face"));
        }
        Assert.Equal(!guessPage, w.Shown(Verdict + "VerdictPanel/WordBlock"));
        w.Tap(Verdict + "VerdictPanel/ContinueButton");
        // Without a guess page the same button leads straight to the outcome.
        Assert.Equal(guessPage, w.Shown(Verdict + "GuessPanel"));
        if (guessPage)
        {
            var candidates = w.Scene.FindController<Casus.Game.Verdict>()!._candidates;
            Assert.Equal(12, candidates.Count);
            Assert.Equal(12, candidates.Distinct().Count());
            Assert.Contains(w.Table._revealWord, candidates);
            Guess(w, guess == LastGuess.Right);
        }

        Assert.True(w.Shown(Verdict + "OutcomePanel"));
        Assert.Equal(winner, Text(w, Verdict + "OutcomePanel/Winner"));
        Assert.Equal(w.Table._revealWord, Text(w, Verdict + "OutcomePanel/WordBlock/Word"));
        // For two spies at seats 1 and 3 who guess right, this gives [0, 1, 0, 1, 0].
        var expected = Enumerable.Range(0, players).Select(s => seats.IsSpy(s) ? perSpy : perOther).ToArray();
        Assert.Equal(expected, PointsBySeat(w, players));
        // The score table lists every seat, most points first.
        var rows = Enumerable.Range(1, players).Select(r => int.Parse(Text(w, Verdict + "OutcomePanel/Rows/Score" + r + "/Points"))).ToList();
        // Compares points only, so the order of seats with equal points is left open here.
        Assert.Equal(rows.OrderByDescending(p => p), rows);
    }

    /// <summary>
    /// Collects the index of the secret word over twelve rounds. A fixed place would leave one
    /// entry in the set. If the twelve places are equally likely, fewer than four different ones
    /// turn up in roughly one run in 76,000, so the limit hardly ever fails by chance.
    /// </summary>
    [Fact]
    public void The_guess_tiles_are_shuffled_so_the_words_place_says_nothing()
    {
        var w = World();
        var places = new HashSet<int>();
        for (int round = 0; round < 12; round++)
        {
            PlayToEnd(w, 3, 1);
            Accuse(w, w.Table.Seats.Spies());
            w.Tap(Verdict + "VerdictPanel/ContinueButton");
            var verdict = w.Scene.FindController<Casus.Game.Verdict>()!;
            places.Add(verdict._candidates.IndexOf(w.Table._revealWord));
            // The other words must come from the list in play, or a stranger among them would give
            // itself away.
            Assert.All(verdict._candidates, c => Assert.Contains(c, WordCatalogue.For(false, 0)));
            w.Back();
        }
        Assert.True(places.Count >= 4, "the word sat on " + places.Count + " places in 12 rounds");
    }

    /// <summary>
    /// Plays a caught spy, then an escaped one, and follows the sum into a second game and through
    /// its scores page.
    /// </summary>
    [Fact]
    public void Scores_add_up_over_rounds_and_are_kept_across_a_restart()
    {
        var w = World();
        PlayToEnd(w, 4, 1);
        Accuse(w, w.Table.Seats.Spies());
        w.Tap(Verdict + "VerdictPanel/ContinueButton");
        // The spy is caught and guesses wrong, so the three others have 1 point each: with the spy
        // at seat 2, [1, 1, 0, 1].
        Guess(w, right: false);
        var first = PointsBySeat(w, 4);
        // "Next round" deals a new round as the start button does.
        w.Tap(Verdict + "OutcomePanel/NextRoundButton");
        Assert.True(w.Shown(Page + "TurnLine"));
        Assert.False(w.Shown(Verdict.TrimEnd('/')));
        // PlayToEnd would deal a round of its own, so the flips and the countdown are run by hand
        // on the round the button dealt.
        for (int i = 0; i < 8; i++) w.Flip();
        for (int i = 0; i < 62 * 60 && !w.Manager.IsGameEnded; i++) w.Host.Frame();
        // Read again after the new deal, because the spy may now sit elsewhere.
        var spy = w.Table.Seats.Spies()[0];
        Accuse(w, [Enumerable.Range(0, 4).First(s => s != spy)]);
        w.Tap(Verdict + "VerdictPanel/ContinueButton");
        var both = PointsBySeat(w, 4);
        // Only the escaped spy gains, by 2. From [1, 1, 0, 1] with the spy now at seat 0 this
        // gives [3, 1, 0, 1].
        Assert.Equal(first.Select((p, s) => p + (s == spy ? 2 : 0)), both);

        var again = World(prefs: w.Prefs);
        // The scores are there before a round is dealt or the scores page is opened.
        Assert.Equal(both, PointsBySeat(again, 4));
        again.Tap("Canvas/MainPage/Modes/StandartMode");
        again.Wait(0.6);
        again.Tap("Canvas/SettingsPage/SettingsPanel/ScoresButton");
        Assert.True(again.Shown("Canvas/ScoresPage"));
        Assert.Equal(both.Max().ToString(), Text(again, "Canvas/ScoresPage/Rows/Score1/Points"));
        Assert.Equal("Xal", Text(again, "Canvas/ScoresPage/Rows/ScoreHeading/Points"));

        // "New evening" asks first, then clears.
        again.Tap("Canvas/ScoresPage/NewEveningButton");
        // The back key closes the question alone: the page stays and the points are untouched.
        again.Back();
        Assert.True(again.Shown("Canvas/ScoresPage"));
        Assert.Equal(both, PointsBySeat(again, 4));
        again.Tap("Canvas/ScoresPage/NewEveningButton");
        again.Tap("Canvas/ScoresPage/EveningConfirm/Dialog/YesButton");
        Assert.Equal(new int[4], PointsBySeat(again, 4));
        again.Back();
        Assert.True(again.Shown("Canvas/SettingsPage"));
    }

    [Fact]
    public void A_round_of_fewer_players_keeps_the_scores_of_the_seats_that_remain()
    {
        var sheet = new ScoreSheet();
        // A role of 2 marks the spy. The first entry goes to the last seat, so [2, 1, 1, 1] below
        // puts the spy at seat 3.
        var six = new RoundSeats([1, 1, 1, 1, 1, 2]);
        sheet.Add(six, PointsRule.Outcome(everySpyAccused: true, wordGuessed: false));
        // Seat 0 holds the last entry of the role array: the spy of the six.
        Assert.Equal([0, 1, 1, 1, 1, 1], Enumerable.Range(0, 6).Select(sheet.PointsOf));
        // Seat 3 goes from 1 to 3 and seats 1 and 2 keep their point. Indexes 4 and 5 must read 0
        // without an error, though the sheet now covers four seats.
        sheet.Add(new RoundSeats([2, 1, 1, 1]), PointsRule.Outcome(everySpyAccused: false, wordGuessed: false));
        // The spy of the four, seat 3, escaped; seats 5 and 6 have left the table.
        Assert.Equal([0, 1, 1, 3, 0, 0], Enumerable.Range(0, 6).Select(sheet.PointsOf));
        Assert.True(ScoreSheet.TryParse(sheet.ToStored(), out var back, out _));
        // Ranked after a round trip through the stored form: seat 3 leads with 3 points, seats 1
        // and 2 are level at 1 and come in seat order, and seat 0 is last.
        Assert.Equal([3, 1, 2, 0], back.Ranked(4));
    }

    /// <summary>
    /// The cases break the store at different depths: no JSON at all, a wrong root, a negative
    /// count, text for a number, an object for the list, and a number too large for an int.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"seats\":[{\"points\":-1,\"won\":0}]}")]
    [InlineData("{\"seats\":[{\"points\":\"3\",\"won\":0}]}")]
    [InlineData("{\"seats\":{}}")]
    [InlineData("{\"seats\":[{\"points\":1e40,\"won\":0}]}")]
    public void A_broken_stored_score_reads_as_no_scores_with_one_log_line(string stored)
    {
        var prefs = new MemoryPreferences();
        // Must be stored before the world is built, so that the game meets the broken text as it
        // starts.
        prefs.SetString(Scores.StoreKey, stored);
        var w = new GameWorld(prefs: prefs);
        w.PastIntro();
        Assert.Single(w.Host.Log.TakeLines(), l => l.StartsWith("Scores:"));
        Assert.Equal(new int[5], PointsBySeat(w, 5));
        // The evening goes on and is stored in good form again.
        PlayToEnd(w, 3, 1);
        Accuse(w, w.Table.Seats.Spies());
        w.Tap(Verdict + "VerdictPanel/ContinueButton");
        Guess(w, right: true);
        Assert.True(ScoreSheet.TryParse(w.Prefs.GetString(Scores.StoreKey), out _, out _));
    }

    /// <summary>
    /// Runs the same button twice on a live countdown: cancelling leaves the round going, and
    /// agreeing ends it at once.
    /// </summary>
    [Fact]
    public void Before_the_end_accusing_asks_first_and_stops_the_time_as_at_the_end()
    {
        var w = World(english: true);
        w.StartRound(4, 1);
        for (int i = 0; i < 8; i++) w.Flip();
        w.Wait(5);
        w.Tap(AccuseButton);
        Assert.True(w.Shown(Page + "AccuseConfirm"));
        Assert.Equal("Stop the time and accuse now?", Text(w, Page + "AccuseConfirm/Dialog/Question"));
        w.Tap(Page + "AccuseConfirm/Dialog/CancelButton");
        Assert.False(w.Manager.IsGameEnded);

        w.Tap(AccuseButton);
        w.Tap(Page + "AccuseConfirm/Dialog/YesButton");
        Assert.True(w.Manager.IsGameEnded);
        // An end by accusation shows the same text as a countdown that ran out.
        Assert.Equal(w.Prefs.GetString("EndGame"), w.Manager._uiEndGameTxt.Text);
        Assert.True(w.Shown(Verdict + "AccusePanel"));
        Assert.Equal("Who is the spy?", Text(w, Verdict + "AccusePanel/Heading"));
        Assert.Equal("0 of 1 chosen", Text(w, Verdict + "AccusePanel/Count"));
        Assert.False(w.Obj(Verdict + "AccusePanel/RevealButton").GetComponent<Button>()!.Interactable);
        string label = w.Manager._uiFillText.Text;
        w.Wait(10);
        // Ten seconds later the time label has not moved, so the countdown has really stopped and
        // is not just hidden.
        Assert.Equal(label, w.Manager._uiFillText.Text);
        Assert.DoesNotContain(w.Host.Sounds.Started, s => s.Name is "chime" or "tick");
    }

    [Fact]
    public void On_the_accuse_page_digits_pick_seats_a_full_choice_gives_way_and_the_back_key_closes_only_the_page()
    {
        var w = World(english: true);
        PlayToEnd(w, 5, 2);
        w.Tap(AccuseButton);
        // Digits count from 1, so keys 2 and 4 pick seats 1 and 3.
        w.Host.Key(Key.Digit2);
        w.Host.Key(Key.Digit4);
        var verdict = w.Scene.FindController<Casus.Game.Verdict>()!;
        Assert.Equal([1, 3], verdict._accused);
        Assert.Equal("2 of 2 chosen", Text(w, Verdict + "AccusePanel/Count"));
        // A tap on a chosen tile lets it go; a third pick with two chosen lets the first go.
        w.Host.Key(Key.Digit4);
        Assert.Equal([1], verdict._accused);
        w.Host.Key(Key.Digit5);
        w.Host.Key(Key.Digit1);
        // The list keeps the order of picking: [1] becomes [1, 4], then the choice is full, so key
        // 1 drops the oldest, seat 1, and adds seat 0.
        Assert.Equal([4, 0], verdict._accused);
        Assert.True(w.Obj(Verdict + "AccusePanel/RevealButton").GetComponent<Button>()!.Interactable);

        // Tab rings the tiles and Enter toggles the ringed one.
        w.Engine.Keyboard!.SetFocus(null);
        // With the focus cleared just before, Tab starts from the first tile.
        w.Host.Key(Key.Tab);
        Assert.Equal(Verdict + "AccusePanel/Tiles/Seat1", w.Engine.Keyboard!.Focused?.Object.Path);
        w.Host.Key(Key.Enter);
        // The ringed tile is seat 0, which was chosen, so Enter lets it go.
        Assert.Equal([4], verdict._accused);

        w.Back();
        Assert.False(w.Shown(Verdict.TrimEnd('/')));
        Assert.True(w.Manager.IsStartGame);
        Assert.True(w.Shown(Page + "TableButtons"));
        // The first back closed only the verdict page; this second one leaves the round.
        w.Back();
        Assert.True(w.Shown("Canvas/MainPage"));
    }

    [Fact]
    public void The_back_key_on_a_question_of_the_round_closes_the_question_only()
    {
        var w = World();
        w.StartRound(3, 1);
        for (int i = 0; i < 6; i++) w.Flip();
        foreach (var (button, dialog) in new[] { ("TableButtons/ShowSpiesButton", "RevealConfirm"), ("TableButtons/AccuseButton", "AccuseConfirm") })
        {
            w.Tap(Page + button);
            Assert.True(w.Shown(Page + dialog));
            w.Back();
            Assert.False(w.Shown(Page + dialog));
            Assert.True(w.Manager.IsStartGame);
            Assert.False(w.Manager.IsGameEnded);
        }
        // The undo bar belongs to a round that was left, and closing a question leaves none.
        Assert.False(w.Shown("Canvas/UndoBar"));
    }

    [Fact]
    public void Each_seat_sees_its_card_again_once_and_the_reveal_and_the_verdict_list_who_did()
    {
        var w = World(english: true);
        w.StartRound(4, 1);
        for (int i = 0; i < 8; i++) w.Flip();
        void Look(int seat)
        {
            // Works from whatever seat the picker last showed: it is wound back to seat 0, then
            // moved up one tap per seat.
            w.Tap(Page + "TableButtons/SeeMyCardButton");
            while (w.Table._pickedPlayer > 0) w.Table.PickPlayer(false);
            for (int i = 0; i < seat; i++) w.Tap(Page + "PickPanel/Dialog/Row/Plus");
        }
        Look(2);
        w.Tap(Page + "PickPanel/Dialog/ShowButton");
        w.Wait(0.4);
        Assert.Equal("Player 3's card", Text(w, Page + "RecheckName/Text"));
        Assert.True(w.Shown(Page + "RecheckName"));
        Assert.False(w.Shown(Page + "FirstAsker"));
        Assert.False(w.Obj(Page + "Card/WordFace/Hint").ActiveSelf);
        w.Wait(3.5);
        Assert.False(w.Shown(Page + "RecheckName"));
        Assert.True(w.Shown(Page + "FirstAsker"));

        // Seat 3 again: the picker will not show it.
        Look(2);
        Assert.False(w.Obj(Page + "PickPanel/Dialog/ShowButton").GetComponent<Button>()!.Interactable);
        // Called directly, past the disabled button, to show that the method itself refuses a
        // second look.
        w.Table.ShowMyCard();
        Assert.Equal("prompt", w.FaceShown());
        // The picker stands at seat 2, so two taps bring it to seat 0.
        w.Tap(Page + "PickPanel/Dialog/Row/Minus");
        w.Tap(Page + "PickPanel/Dialog/Row/Minus");
        w.Tap(Page + "PickPanel/Dialog/ShowButton");
        w.Wait(4);
        Assert.Equal([2, 0], w.Table._lookedAgain);

        w.Tap(Page + "TableButtons/ShowSpiesButton");
        w.Tap(Page + "RevealConfirm/Dialog/YesButton");
        w.Wait(0.4);
        // Names follow the order of looking, not of seats.
        Assert.Equal("Looked again: Player 3, Player 1", Text(w, Page + "Card/RevealFace/Looked"));
    }

    [Fact]
    public void The_verdict_page_lists_who_looked_again()
    {
        var w = World(english: true);
        PlayToEnd(w, 3, 1);
        // The picker is left where it opens, on the first player.
        w.Table.SeeMyCard();
        w.Table.ShowMyCard();
        w.Wait(4);
        Accuse(w, [w.Table.Seats.Spies()[0]]);
        Assert.Equal("Looked again: Player 1", Text(w, Verdict + "VerdictPanel/Looked"));
    }

    public enum Leave { NewGame, Escape, BackButton }

    [Theory]
    [InlineData(Leave.NewGame, true)]
    [InlineData(Leave.Escape, true)]
    [InlineData(Leave.BackButton, false)]
    [InlineData(Leave.Escape, false)]
    public void A_round_left_by_mistake_comes_back_exactly_without_a_new_deal(Leave how, bool inCountdown)
    {
        var w = World();
        w.StartRound(5, 2);
        // Ten flips take all five players past their cards and start the countdown. Three stop in
        // the middle of the deal, with the second player's card face up.
        for (int i = 0; i < (inCountdown ? 10 : 3); i++) w.Flip();
        if (inCountdown)
        {
            w.Wait(12.5);
            // Leaves an entry in the looked-again list, so its return is tested with something in
            // it.
            w.Table.SeeMyCard();
            w.Table.ShowMyCard();
            w.Wait(4);
        }
        // A copy, so that a change to the live array can't change what is expected.
        var roles = w.Manager.oglandliq!.ToArray();
        string word = w.Manager.WordUi.Text;
        // A card left face up comes back face down, as its player's turn to look.
        int left = w.Manager._remainingDuration, cards = w.Manager._inlinePlayerCount + (w.Manager.IsShow ? 1 : 0);
        string label = w.Manager._uiFillText.Text, turn = Text(w, Page + "TurnLine/Text"), asker = Text(w, Page + "FirstAsker/Text");
        var looked = w.Table._lookedAgain.ToArray();
        switch (how)
        {
            case Leave.NewGame: w.Tap(Page + "NewGameButton"); break;
            case Leave.Escape: w.Back(); break;
            case Leave.BackButton: w.Tap(Page + "BackButton"); break;
        }
        Assert.True(w.Shown("Canvas/UndoBar"));
        Assert.Equal("Oyun bitdi · Geri qaytar", Text(w, "Canvas/UndoBar/Caption"));
        // Taken after leaving and compared after the undo: the stored pool must not change, as it
        // could if coming back drew a new word.
        string pool = w.Prefs.GetString("_standartWord");
        w.Wait(3);
        // Covers both ways to undo, the bar itself and Ctrl+Z.
        if (how == Leave.NewGame) w.Tap("Canvas/UndoBar");
        else w.Host.Keys([Key.Control, Key.Z]);

        Assert.False(w.Shown("Canvas/UndoBar"));
        Assert.True(w.Shown("Canvas/InGamePage"));
        Assert.Equal(roles, w.Manager.oglandliq);
        Assert.Equal(word, w.Manager.WordUi.Text);
        Assert.Equal(pool, w.Prefs.GetString("_standartWord"));
        Assert.Equal(cards, w.Manager._inlinePlayerCount);
        Assert.Equal("prompt", w.FaceShown());
        Assert.Equal(looked, w.Table._lookedAgain);
        // During the deal no time is running, so the turn line is the last thing to compare.
        if (!inCountdown)
        {
            Assert.Equal(turn, Text(w, Page + "TurnLine/Text"));
            return;
        }
        Assert.Equal(left, w.Manager._remainingDuration);
        Assert.Equal(label, w.Manager._uiFillText.Text);
        Assert.Equal(asker, Text(w, Page + "FirstAsker/Text"));
        // Paused until a tap.
        Assert.True(w.Table._isCountdownPaused);
        Assert.True(w.Shown(Page + "Timer/PausedMark"));
        w.Wait(20);
        Assert.Equal(label, w.Manager._uiFillText.Text);
        w.Tap(Page + "Timer/PauseButton");
        w.Wait(1.1);
        // 1.1 seconds after the tap exactly one second has gone, so the countdown goes on from
        // where it was left.
        Assert.Equal(left - 1, w.Manager._remainingDuration);
    }

    [Fact]
    public void The_undo_bar_goes_after_eight_seconds_and_an_ended_round_offers_none()
    {
        var w = World();
        w.StartRound(3, 1);
        w.Flip();
        w.Back();
        // 7.9 seconds and then 0.2 more place the end of the bar between 7.9 and 8.1 seconds.
        w.Wait(7.9);
        Assert.True(w.Shown("Canvas/UndoBar"));
        w.Wait(0.2);
        Assert.False(w.Shown("Canvas/UndoBar"));
        // Once the bar has gone the shortcut must do nothing, so the main page stays.
        w.Host.Keys([Key.Control, Key.Z]);
        Assert.True(w.Shown("Canvas/MainPage"));

        PlayToEnd(w, 3, 1);
        w.Back();
        Assert.False(w.Shown("Canvas/UndoBar"));
    }

    /// <summary>
    /// Follows the card's Feedback flag through a round: on while cards are dealt, off once the
    /// three players have looked, on while a card is shown again, and off when it has turned back.
    /// </summary>
    [Fact]
    public void Only_a_card_a_tap_would_turn_reacts_to_the_pointer()
    {
        var w = World();
        var card = w.Obj(GameWorld.Card);
        w.StartRound(3, 1);
        w.Wait(0.1);
        Assert.True(card.Feedback);
        for (int i = 0; i < 6; i++) w.Flip();
        w.Wait(0.1);
        Assert.False(card.Feedback);
        w.Table.SeeMyCard();
        w.Table.ShowMyCard();
        w.Wait(0.5);
        Assert.True(card.Feedback);
        w.Wait(3.5);
        Assert.False(card.Feedback);
    }
}
